/*
 * Checks that downing the player finishes the scene's mission in an offline game only, and just
 * once however often he is hit.
 */
using Breachline.Engine;
using Breachline.Players;
using Breachline.Tests.Match;

namespace Breachline.Tests.Players;

public sealed class OfflineMissionTests
{
    private sealed class Mission : Component, IOfflineMission
    {
        /// <summary>
        /// A count rather than a flag, so that a second finish would show as 2.
        /// </summary>
        public int Finished;
        public void MissionFinish() => Finished++;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // online, the round check decides
    public void ADowningOffline_FinishesTheMission_OnceEvenIfShotAgain(bool offline, int finished)
    {
        var s = new Solo(offline);
        var mission = s.Runtime.Scene!.CreateObject("Mission").AddComponent<Mission>();
        s.Player.TakeDamage(150, 0);
        s.Player.TakeDamage(150, 0);
        Assert.True(s.Player.Downed);
        Assert.Equal(finished, mission.Finished);
    }
}
