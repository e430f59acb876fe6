using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Match;
using Breachline.Scenes;

namespace Breachline.Tests.Game;

/// <summary>"Play a round alone" from the start screen, in the game as the play command makes it.</summary>
public sealed class AloneRoundTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Runs frames until the condition holds or that much game time has passed; true when it held.</summary>
    private static bool Until(Runtime rt, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Frame && !done(); i++) rt.Frame(Frame);
        return done();
    }

    private static List<GameObject> ActiveBags(Manager m) =>
        m.SceneLevel!.intelTemp.Where(b => !b.IsDestroyed && b.ActiveSelf).ToList();

    [Fact]
    public void A_round_alone_shows_its_bags_the_downing_ends_it_for_the_other_side_and_the_bags_for_the_attackers()
    {
        var (rt, _) = StartSceneTests.GameRuntime(7);
        rt.LoadScene(StartScene.Name);
        rt.Frame(Frame);
        rt.Scene!.FindObjectOfType<StartControls>()!.Play(offline: true);
        Manager? found = null;
        bool begun = Until(rt, () => (found = rt.Scene?.FindObjectOfType<Manager>()) is { currentRound: 1 }, 8f);
        Assert.True(begun, "round 1 never began");
        var m = found!;
        var player = m.player!;
        Assert.True(m.isOffline);

        // Alone he is blue and defends first. The level shows the bags to take, as a room's master draws them.
        Assert.False(m.IsAttacking);
        int needed = m.SceneLevel!.IntelsNeeded;
        Assert.True(needed > 0);
        Assert.Equal(needed, ActiveBags(m).Count);
        Assert.True(Until(rt, () => !m.InLoadoutScreen, Manager.AttackerDeploy + 1f), "never deployed");
        // No bot of either side exists in the game yet: none is asked for.
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("No template", StringComparison.Ordinal));

        // His downing leaves his side without anybody standing: the attackers take round 1.
        player.TakeDamage(100, 0);
        Assert.True(Until(rt, () => m.RoundEnded, 1f),
            $"his downing did not end the round (downed {player.Downed}, blue downed {m.scoreboard!.bluedowned})");
        Assert.Equal("Attackers win", m.WinUIText!.Value);
        Assert.Equal(1, m.scoreboard!.enemyteamscore);
        Assert.Equal(0, m.scoreboard.myteamscore);

        // Round 2 on a fresh level: he attacks, and walks into each shown bag's pick-up box in turn.
        Assert.True(Until(rt, () => m.currentRound == 2 && m.AttackersReleased, 25f), "round 2 never released");
        Assert.True(m.IsAttacking);
        Assert.False(player.Downed);
        var bags = ActiveBags(m);
        Assert.Equal(needed, bags.Count);
        var body = player.GetComponentInParent<NetView>()!.Transform;
        for (int i = 0; i < bags.Count; i++)
        {
            body.Position = bags[i].Transform.Position;
            Assert.True(Until(rt, () => m.IntelCollected == i + 1, 2f), $"bag {i + 1} of {needed} never taken");
            if (i + 1 < needed) Assert.False(m.RoundEnded, $"round over after {i + 1} of {needed} bags");
        }
        Assert.True(Until(rt, () => m.RoundEnded, 1f), "the last bag did not end the round");
        Assert.Equal("Attackers win", m.WinUIText.Value);
        Assert.Equal(1, m.scoreboard.myteamscore);

        Assert.True(Until(rt, () => m.GameEnd, 6f), "no end screen");
        Assert.Contains("1 Rounds Won : 50M", UiQuery.VisibleTexts(rt.Scene!));
    }
}
