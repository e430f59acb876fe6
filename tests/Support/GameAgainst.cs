/*
 * Builds a new definition from the shipped one, whose peer setup also registers a NetDeployment
 * with all its region addresses on one loopback port.
 */
using Breachline.Engine.Hosts;
using Breachline.Engine.Networking;

namespace Breachline.Tests.Support;

public static class GameAgainst
{
    /// <summary>The game as it ships, with every region pointing at the server on this loopback port.</summary>
    public static GameDefinition Server(int port)
    {
        var game = BreachlineGame.Definition;
        // Copied member by member: a property added to GameDefinition must be copied here too, or
        // tests run with its default.
        return new GameDefinition
        {
            Scenes = game.Scenes,
            Templates = game.Templates,
            DefaultScene = game.DefaultScene,
            SettingKinds = game.SettingKinds,
            ConfigurePeer = rt =>
            {
                game.ConfigurePeer!(rt);
                var deployment = new NetDeployment();
                for (int i = 0; i < deployment.RegionAddresses.Length; i++)
                    deployment.RegionAddresses[i] = $"127.0.0.1:{port}";
                rt.SetService(deployment);
            },
        };
    }
}
