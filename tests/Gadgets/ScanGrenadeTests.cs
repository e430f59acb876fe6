/*
 * Throws scan grenades into a simulated yard and checks whom they mark, how often, and who may
 * remove them. Targets are placed before the throw, then simulated time is run forward to just
 * past a scan. Marks come from two places: a player body's are counted as lines in the world's
 * log, a bot's are read from the bot itself.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Gadgets;
using Breachline.Players;

namespace Breachline.Tests.Gadgets;

public sealed class ScanGrenadeTests
{
    /// <summary>
    /// A running total since the yard was made, not a count per scan. The lines are matched by text
    /// alone, so the total does not tell which body was marked.
    /// </summary>
    private static int Pings(FlashYard yard) => yard.World.Log.Lines.Count(l => l == ScanGrenade.PingLog);

    /// <summary>
    /// Builds another peer's player (not mine) and sets its side by hand, so no match or team setup
    /// is needed.
    /// </summary>
    private static PlayerGFX Body(FlashYard yard, Vector3 at, bool enemy)
    {
        var go = PlayerTemplates.BuildPlayer(yard.Scene, isMine: false);
        go.Transform.Position = at;
        var body = go.GetComponent<PlayerGFX>()!;
        body.isEnemyTeam = enemy;
        return body;
    }

    // The scan grenade lies at the origin; the target stands on the -Z axis; a wall spans x -2..2 at z = -3.
    [Theory]
    [InlineData("an enemy in the open", "enemy", 8f, false, true)]
    [InlineData("an enemy behind a wall", "enemy", 8f, true, false)]
    [InlineData("an enemy beyond 20 m", "enemy", 21f, false, false)]
    [InlineData("a team mate in the open", "mate", 8f, false, false)]
    [InlineData("a defender bot in the open", "defender", 8f, false, true)]
    [InlineData("a defender bot behind a wall", "defender", 8f, true, false)]
    [InlineData("an attacker bot in the open", "attacker", 8f, false, false)]
    public void The_first_scan_marks_enemies_and_defender_bots_it_sees_and_nobody_else(string who, string kind, float distance,
        bool wall, bool marked)
    {
        var yard = new FlashYard();
        if (wall) yard.Wall(0, -3, new Vector3(4, 3, 0.3f));
        var at = new Vector3(0, 0, -distance);
        // Stays null for "enemy" and "mate", and that null later selects both the player body as
        // target and the log as the place to count marks.
        YardBot? bot = kind is "defender" or "attacker" ? yard.Bot(at, attacker: kind == "attacker") : null;
        if (bot == null) Body(yard, at, enemy: kind == "enemy");
        yard.Throw(GadgetTemplates.ScanGrenade);
        // Ends 0.1 s after the first scan and well before the second, so a marked target must show
        // exactly one mark.
        yard.World.Run(ScanGrenade.FirstScan + 0.1f);
        int marks = bot?.Pings ?? Pings(yard);
        Assert.True(marks == (marked ? 1 : 0), $"{who}: marked {marks} times");
        if (bot != null && marked) Assert.Equal(ScanGrenade.MarkSeconds, bot.LastPing);
    }

    [Fact]
    public void It_scans_at_one_three_five_and_seven_seconds_marking_the_enemy_in_the_open_but_not_the_one_behind_the_wall()
    {
        var yard = new FlashYard();
        yard.Wall(-6, -5, new Vector3(4, 3, 0.3f));
        Body(yard, new Vector3(4, 0, -6), enemy: true);
        Body(yard, new Vector3(-6, 0, -6), enemy: true);
        var hidden = yard.Bot(new Vector3(-5, 0, -6));
        var go = yard.Throw(GadgetTemplates.ScanGrenade);
        var seen = new List<int>();
        float now = 0f;
        foreach (float t in new[] { 0.9f, 1.1f, 2.9f, 3.1f, 5.1f, 7.1f })
        {
            // Run takes a duration, so each pass advances only by the difference: 0.9, then 0.2,
            // then 1.8 s and so on.
            yard.World.Run(t - now);
            now = t;
            seen.Add(Pings(yard));
        }
        // One more per scan, though two enemy bodies stand there: a mark through the wall would
        // make the total rise by two.
        Assert.Equal([0, 1, 1, 2, 3, 4], seen);
        Assert.Equal(0, hidden.Pings);
        Assert.False(go.IsDestroyed);
        yard.World.Run(1f);
        Assert.True(go.IsDestroyed, "still there after 8 s");
        // Carries the clock to 10.1 s, past the 9 s at which a fifth scan would fall if the
        // two-second rhythm went on.
        yard.World.Run(2f);
        Assert.Equal(4, Pings(yard));
    }

    [Fact]
    public void A_shot_removes_it_through_its_owner_and_a_copy_this_peer_does_not_own_stays()
    {
        var yard = new FlashYard();
        var own = yard.Throw(GadgetTemplates.ScanGrenade);
        yard.World.Run(0.5f);
        // A player's shot along the floor meets the canister, as the gun's own mask sees it.
        var at = own.Transform.Position;
        Assert.True(yard.Scene.Physics.Raycast(at + new Vector3(0, 0, 2f), -Vector3.UnitZ, out var hit, 3f, Breachline.Weapons.WeaponRig.ShotLayers));
        Assert.NotNull(hit.Collider.GetComponentInParent<Breachline.Weapons.IGrenade>());
        own.GetComponent<ScanGrenade>()!.GetShot();
        Assert.True(own.IsDestroyed || own.IsDestroyPending);

        var other = yard.Throw(GadgetTemplates.ScanGrenade, 3f, 0f);
        other.GetComponent<NetView>()!.IsMine = false;
        other.GetComponent<ScanGrenade>()!.GetShotRPC(new RpcInfo(2, null));
        // Gives a removal that was only pending the step it needs to finish, so the copy's
        // survival means something.
        yard.World.Step();
        Assert.False(other.IsDestroyed);
    }
}
