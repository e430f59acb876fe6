/*
 * Checks how the room server's options are built from configuration. ParseApps turns one
 * comma-separated string into application ids with user limits, while Read fills the whole options
 * object from the RoomServer section and hands back a stats number separately. Values come from
 * in-memory pairs and a command line, so no settings file is needed. Unusable text must end in a
 * FormatException.
 */
using Breachline.Net.Server;
using Breachline.Server;
using Microsoft.Extensions.Configuration;

namespace Breachline.Tests.Net;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// An id without a limit takes the second argument, so b becomes b:7, while an explicit zero is
    /// kept: c=0 gives c:0. Spaces around an id are dropped.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "a:7")]
    [InlineData("a=5, b ,c=0", "a:5 b:7 c:0")]
    public void AppListsParse(string text, string expected)
    {
        var apps = ServerSettings.ParseApps(text, 7);
        Assert.Equal(expected, string.Join(" ", apps.Select(a => $"{a.Id}:{a.UserLimit}")));
    }

    [Theory]
    [InlineData("a=x")]
    [InlineData("=5")]
    [InlineData("a=-1")]
    public void BadAppListsAreRefused(string text) => Assert.Throws<FormatException>(() => ServerSettings.ParseApps(text, 0));

    [Fact]
    public void CommandLineSwitchesAndSettingsCombine()
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["RoomServer:Applications:0:Id"] = "from-file",
                ["RoomServer:Applications:0:UserLimit"] = "300",
                ["RoomServer:MaxStrikes"] = "9",
            })
            .AddCommandLine(
                ["--port", "4000", "--address", "0.0.0.0", "--apps", "cli=20,cli2", "--user-limit", "50", "--max-per-address", "3"],
                Breachline.Server.Program.Switches)
            .Build();
        var o = ServerSettings.Read(config.GetSection("RoomServer"), out int stats);
        Assert.Equal((4000, "0.0.0.0", 50, 9, 60), (o.Port, o.BindAddress, o.DefaultUserLimit, o.MaxStrikes, stats));
        Assert.Equal((3, new RoomServerOptions().MaxConnectAttemptsPerSecond), (o.MaxConnectionsPerAddress, o.MaxConnectAttemptsPerSecond));
        // Applications from the switch are added after the configured one instead of replacing it;
        // cli2 names no limit and so takes the 50 from --user-limit.
        Assert.Equal("from-file:300 cli:20 cli2:50", string.Join(" ", o.Applications.Select(a => $"{a.Id}:{a.UserLimit}")));
    }

    [Theory]
    [InlineData("Port", "70000")]
    [InlineData("Port", "abc")]
    [InlineData("BindAddress", "localhost")]
    [InlineData("DisconnectTimeoutMs", "10")]
    [InlineData("MaxConnectionsPerAddress", "0")]
    public void BadSettingsAreRefused(string key, string value)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [$"RoomServer:{key}"] = value }).Build();
        Assert.Throws<FormatException>(() => ServerSettings.Read(config.GetSection("RoomServer"), out _));
    }
}
