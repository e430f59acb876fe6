using System.Numerics;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Tests.Support;

namespace Breachline.Tests.Gadgets;

public sealed class AreaDamageTests
{
    /// <summary>
    /// The rows beyond the core fit damage × (1 − (distance − core) / radius), divided by the whole
    /// radius and not by the width outside the core. At 4.5 m that is 100 × (1 − 1.5 / 6) = 75, and
    /// with no core 200 × (1 − 3 / 6) = 100.
    /// </summary>
    [Theory]
    // The frag grenade's figures: full inside the core, the core's own edge still full, then down to half at the edge.
    [InlineData(100f, 3f, 6f, 2f, 100)]
    [InlineData(100f, 3f, 6f, 2.5f, 100)]
    [InlineData(100f, 3f, 6f, 3f, 100)]
    [InlineData(100f, 3f, 6f, 4.5f, 75)]
    // 66.7 is 66: truncated, never rounded.
    [InlineData(100f, 3f, 6f, 5f, 66)]
    [InlineData(100f, 3f, 6f, 6f, 50)]
    // Beyond the reach nobody is touched, although the formula would still give something.
    [InlineData(100f, 3f, 6f, 7f, 0)]
    // C4 and mine: no core, the fall-off starts at the centre.
    [InlineData(200f, 0f, 6f, 3f, 100)]
    [InlineData(100f, 0f, 5f, 2.5f, 50)]
    public void Faloff_DealsItsShareByDistance_ToBodiesAndBotsAlike(float damage, float core, float radius, float distance, int expected)
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        var body = room.Body(new Vector3(distance, 0, 0));
        // On the other axis from the body, at the same distance, so neither stands in the other's
        // line to the blast.
        var bot = room.Bot(new Vector3(0, 0, distance));

        room.Settle();

        emitter.PlayerDamageFaloff(damage, core, Vector3.Zero, radius, 0, false);

        Assert.Equal(expected, AreaRoom.Taken(body));
        // Out of reach the bot must get no call at all; a hit of zero damage would fail here too.
        if (expected == 0) Assert.Empty(bot.Hits);
        else Assert.Equal([(expected, Vector3.Zero)], bot.Hits);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 83)]
    public void Faloff_BehindAWall_HurtsOnlyThroughWalls_WhileTheOpenAroundItIsHurt(bool throughWall, int hidden)
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        // Fills x from 1.8 to 2.2 and z from -5 to 5, so it cuts the line from the origin to both
        // hidden targets and leaves +Z and -X open.
        room.Wall(new Vector3(2, 2, 0), new Vector3(0.4f, 4, 10));
        // Four metres from the blast each: 100 × 5 / 6 is 83.
        var behind = room.Body(new Vector3(4, 0, 0));
        // Off the axis yet still four metres away, since 2.4² + 3.2² = 16; its line meets the wall
        // near z = 2.7.
        var botBehind = room.Bot(new Vector3(2.4f, 0, 3.2f));
        var open = room.Body(new Vector3(0, 0, 4));
        var botOpen = room.Bot(new Vector3(-4, 0, 0));

        room.Settle();

        emitter.PlayerDamageFaloff(100f, 3f, Vector3.Zero, 6f, 0, throughWall);

        Assert.Equal(hidden, AreaRoom.Taken(behind));
        Assert.Equal(hidden, botBehind.Hits.Sum(h => h.Damage));
        Assert.Equal(83, AreaRoom.Taken(open));
        Assert.Equal([(83, Vector3.Zero)], botOpen.Hits);
    }

    /// <summary>
    /// Flat damage has no fall-off and no sight test: the body behind the wall at 4 m and the one
    /// exactly at the 5 m reach both lose 60, which is 60.9 truncated. The bot is well within reach
    /// at 3 m and in the open, yet gets nothing.
    /// </summary>
    [Fact]
    public void FlatDamage_HurtsABodyBehindAWall_AndNoBot()
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        room.Wall(new Vector3(2, 2, 0), new Vector3(0.4f, 4, 10));
        var behind = room.Body(new Vector3(4, 0, 0));
        var far = room.Body(new Vector3(0, 0, 5));
        var bot = room.Bot(new Vector3(-3, 0, 0));

        room.Settle();

        emitter.PlayerDamage(60.9f, 5f, 0);

        Assert.Equal(60, AreaRoom.Taken(behind));
        Assert.Equal(60, AreaRoom.Taken(far));
        Assert.Empty(bot.Hits);
    }

    /// <summary>
    /// With the manager present its mask holds layer 9 alone, so the prop on layer 0 does not block
    /// and the body takes the 83 due at four metres. Without a manager the same prop hides it.
    /// </summary>
    [Theory]
    // The manager's mask decides what blocks: a prop on the default layer hides the body only when it is in it.
    [InlineData(true, 83)]
    [InlineData(false, 0)]
    public void Faloff_TestsSightAgainstTheManagersOpaqueMask(bool managerLeavesPropsOut, int expected)
    {
        var room = new AreaRoom();
        if (managerLeavesPropsOut)
            room.Scene.CreateObject("Manager").AddComponent<AreaMasks>(m => m.WallFloorOpaqueOnly = Layers.Mask(9));
        var emitter = room.Emitter(Vector3.Zero);
        room.Wall(new Vector3(2, 1, 0), new Vector3(0.4f, 2, 2), tag: "Untagged", layer: 0);
        var body = room.Body(new Vector3(4, 0, 0));

        room.Settle();

        emitter.PlayerDamageFaloff(100f, 3f, Vector3.Zero, 6f, 0, false);

        Assert.Equal(expected, AreaRoom.Taken(body));
    }

    /// <summary>
    /// Only the first row turns the bot; the others spoil it by friendship, by a wall set halfway,
    /// or by standing 12 m from a noise that carries 10.
    /// </summary>
    [Theory]
    [InlineData(false, false, 5f, true)]
    // A friendly bot never turns, however close and in plain sight.
    [InlineData(true, false, 5f, false)]
    [InlineData(true, false, 1f, false)]
    [InlineData(false, true, 5f, false)]
    // Out of earshot.
    [InlineData(false, false, 12f, false)]
    public void Noise_TurnsOnlyHostileBotsThatCanSeeIt_ForOneSecond(bool friendly, bool walled, float distance, bool turns)
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(new Vector3(0, 0, 0));
        if (walled) room.Wall(new Vector3(distance / 2, 2, 0), new Vector3(0.4f, 4, 4));
        var bot = room.Bot(new Vector3(distance, 0, 0), friendly);

        room.Settle();

        emitter.SoundAlert(10f);

        // The bot is told to watch the emitter's position, here the origin, for one second.
        if (turns) Assert.Equal([(Vector3.Zero, 1f)], bot.Watched);
        else Assert.Empty(bot.Watched);
    }

    /// <summary>
    /// Magnitude and roughness are both divided by the distance, taken as at least 1: at 2 m, 5 and
    /// 10 become 2.5 and 5. The last row stands exactly at the reach of 10 and is still shaken.
    /// </summary>
    [Theory]
    // A shaker at the emitter, or nearer than a metre, shakes as hard as at one metre and no harder.
    [InlineData(0f, 5f, 10f)]
    [InlineData(0.5f, 5f, 10f)]
    [InlineData(1f, 5f, 10f)]
    [InlineData(2f, 2.5f, 5f)]
    [InlineData(10f, 0.5f, 1f)]
    public void Shake_FadesWithDistance_NeverBeyondTheMagnitude(float distance, float magnitude, float roughness)
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        var shaker = room.Shaker(new Vector3(distance, 0, 0));

        room.Settle();

        emitter.CamShake(5f, 10f, 0.1f, 1f, 10f);

        var (m, r) = Assert.Single(AreaRoom.Shakes(shaker));
        Assert.Equal(magnitude, m, 4);
        Assert.Equal(roughness, r, 4);
    }

    [Fact]
    public void Shake_LeavesRigsOutOfReachAndSwitchedOffOnes_Still()
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        var far = room.Shaker(new Vector3(10.5f, 0, 0));
        // Another peer's body carries its camera rig switched off.
        var remote = room.Shaker(new Vector3(2, 0, 0), active: false);

        room.Settle();

        emitter.CamShake(5f, 10f, 0.1f, 1f, 10f);

        Assert.Empty(AreaRoom.Shakes(far));
        Assert.Empty(AreaRoom.Shakes(remote));
    }

    [Fact]
    public void AreaEffects_AllocateNothingPerCall()
    {
        var room = new AreaRoom();
        var emitter = room.Emitter(Vector3.Zero);
        room.Wall(new Vector3(2, 2, 0), new Vector3(0.4f, 4, 10));
        room.Body(new Vector3(4, 0, 0));
        room.Bot(new Vector3(-3, 0, 0), friendly: true);
        room.Shaker(new Vector3(0, 0, 3));
        room.World.Step(2);
        void Calls()
        {
            emitter.PlayerDamageFaloff(100f, 3f, Vector3.Zero, 6f, 0, false);
            emitter.SoundAlert(10f);
            emitter.CamShake(5f, 10f, 0.1f, 1f, 10f);
        }
        // Run once outside the measurement, so costs that arise only on a first call are not
        // counted.
        Calls();

        // Twenty rounds of all three effects are measured together, so even a small allocation in
        // one of them shows.
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 20; i++) Calls(); }));
    }
}
