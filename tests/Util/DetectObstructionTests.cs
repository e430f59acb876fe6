/*
 * Puts trigger volumes with a DetectObstruction in a small physics world and checks which objects
 * they list. Volume builds the detector, UtilWorld's Box places things in or around it,
 * w.Physics() lets contacts be reported, and AssertState compares list, count and flag together.
 * Changes of tag, health or collider position show only after a further physics step, while
 * deactivating a listed object shows at once.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Util;

public class DetectObstructionTests
{
    private sealed class PlayerBody : Component, IPlayerBody;

    /// <summary>
    /// Settable, so a test can kill a bot while its collider stays where it is.
    /// </summary>
    private sealed class BotHealth : Component, IBotHealth
    {
        public bool Dead { get; set; }
    }

    /// <summary>
    /// A 2 m cube centred on pos, so at the origin it reaches from -1 to 1 on each axis. The tag is
    /// set inside the callback because detectObjectsUpdate has already been decided from it when
    /// AddComponent returns; setup runs after that and can override the fields.
    /// </summary>
    private static DetectObstruction Volume(TestWorld w, string tag, Vector3 pos = default, Action<DetectObstruction>? setup = null,
        Transform? parent = null, string name = "volume")
    {
        var go = w.Box(name, pos, new Vector3(2, 2, 2), trigger: true, parent: parent);
        return go.AddComponent<DetectObstruction>(d =>
        {
            d.ObjectTagName = tag;
            setup?.Invoke(d);
        });
    }

    /// <summary>
    /// The objects must be given in list order, since the sequences are compared element by
    /// element. Passing none means empty, zero and no obstruction.
    /// </summary>
    private static void AssertState(DetectObstruction d, params GameObject[] inside)
    {
        Assert.Equal(inside, d.Object);
        Assert.Equal(inside.Length, d.count);
        Assert.Equal(inside.Length > 0, d.Obstruction);
    }

    [Fact]
    public void TwoCollidersOfOneObjectCountOnceAndTheFirstToLeaveRemovesIt()
    {
        var w = new TestWorld();
        var d = Volume(w, "");
        var body = w.Box("body", new Vector3(0.3f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The two colliders cover x 0.05 to 0.55 and -0.55 to -0.05, so both lie wholly inside the
        // volume and each makes its own contact for the same object.
        var second = body.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 0.5f, 0.5f); b.Center = new Vector3(-0.6f, 0, 0); });
        w.Physics();
        AssertState(d, body);

        // NoObstruction clears the flag only until the next step.
        d.NoObstruction();
        Assert.False(d.Obstruction);
        Assert.Single(d.Object);
        w.Physics();
        Assert.True(d.Obstruction);

        second.Center = new Vector3(-10, 0, 0); // one collider leaves, the other stays inside
        w.Physics();
        AssertState(d);
        // The count ends at zero although one collider is still inside: entries are kept per
        // object, not per collider.
        Assert.Equal(0, d.count);
    }

    /// <summary>
    /// An object counts if its tag equals the main tag or is one of the extra tags, so an extra
    /// list widens the match and never replaces the main tag.
    /// </summary>
    [Theory]
    [InlineData("Player", "", "Player", true)]
    [InlineData("Player", "", "enemy", false)]
    [InlineData("Player", "enemy,Mine", "Mine", true)]
    [InlineData("Player", "enemy", "Player", true)]
    [InlineData("Wall", "enemy", "Player", false)]
    [InlineData("", "enemy", "Wall", true)] // empty accepts everything; the extra tags add nothing
    [InlineData("", "", GameObject.Untagged, true)]
    public void EntryMatchesByTag(string tag, string extra, string enteringTag, bool counted)
    {
        var w = new TestWorld();
        // RemoveEmptyEntries turns "" into an empty list; without it the list would hold one empty
        // tag.
        var d = Volume(w, tag, setup: v => v.ObjectTagNames = extra.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList());
        var thing = w.Box("thing", Vector3.Zero, Vector3.One, enteringTag);
        w.Physics();
        if (counted) AssertState(d, thing);
        else AssertState(d);
    }

    [Fact]
    public void AnyTagCountsSolidCollidersButNeverTriggerVolumes()
    {
        var w = new TestWorld();
        // With CheckView on, the detector also exposes the NetView of the object it counted, which
        // is compared at the end.
        var d = Volume(w, "", setup: v => v.CheckView = true);
        var solid = w.Box("solid", new Vector3(0.5f, 0, 0), Vector3.One, "Wall");
        var view = solid.AddComponent<NetView>(v => v.ViewID = 7);
        w.Box("otherVolume", new Vector3(-0.5f, 0, 0), Vector3.One, "Player", trigger: true);

        // The detector's own object also carries a solid part that sits inside a foreign volume: that volume
        // is reported to the detector too, and must not count.
        d.GameObject.AddComponent<SphereCollider>(s => s.Radius = 0.2f);
        w.Box("zone", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), "Player", trigger: true);
        w.Physics();

        AssertState(d, solid);
        Assert.Same(view, d.View);
    }

    [Fact]
    public void PlayerTurningDownedStopsCountingNextStepWithoutLeaving()
    {
        var w = new TestWorld();
        var d = Volume(w, "Player");
        var player = w.Box("player", Vector3.Zero, Vector3.One, "Player");
        w.Physics();
        AssertState(d, player);

        // The collider does not move, so no exit is reported. Only a fresh look at the tag during
        // the step can drop him, and a "Player" volume has that per-step sweep switched on at
        // creation.
        player.Tag = "DownedPlayer";
        Assert.True(d.Obstruction); // nothing happens before the next physics step
        w.Physics();
        AssertState(d);
    }

    [Fact]
    public void DeadBotDropsOutOfAnEnemyVolume()
    {
        var w = new TestWorld();
        var d = Volume(w, "enemy");
        var bot = w.Box("bot", Vector3.Zero, Vector3.One, "enemy");
        var health = bot.AddComponent<BotHealth>();
        var other = w.Box("other", new Vector3(0.5f, 0, 0), Vector3.One, "enemy");
        other.AddComponent<BotHealth>();
        w.Physics();
        AssertState(d, bot, other);

        // Both bots stay in place with their tag unchanged, so health alone decides; the living
        // one must survive the same sweep.
        health.Dead = true;
        w.Physics();
        AssertState(d, other);
    }

    /// <summary>
    /// "Wall" sweeps only below an object with an IPlayerBody, while the four tags after it sweep
    /// without one. An empty tag does not sweep even below a player.
    /// </summary>
    [Theory]
    [InlineData("Wall", true, true)]
    [InlineData("Wall", false, false)]
    [InlineData("Player", false, true)]
    [InlineData("enemy", false, true)]
    [InlineData("LampTrap", false, true)]
    [InlineData("Minicam", false, true)]
    [InlineData("DownedPlayer", false, false)]
    [InlineData("", true, false)]
    public void CreationDecidesThePerStepSweep(string tag, bool underPlayer, bool sweeps)
    {
        var w = new TestWorld();
        var player = w.Create("player");
        // The body has to exist before the volume is created, because the choice is made at that
        // moment.
        if (underPlayer) player.AddComponent<PlayerBody>();
        var d = Volume(w, tag, parent: player.Transform);
        Assert.Equal(sweeps, d.detectObjectsUpdate);
    }

    [Fact]
    public void DeactivatedInsideAnActiveVolumeLeavesAtOnce()
    {
        var w = new TestWorld();
        var d = Volume(w, "");
        var thing = w.Box("thing", Vector3.Zero, Vector3.One);
        w.Physics();
        AssertState(d, thing);
        // No physics step runs before the next assertion, so the exit has to be reported from
        // within SetActive itself.
        thing.SetActive(false);
        AssertState(d);
    }

    // An entry goes stale when it vanishes while the detector itself is off: no exit reaches an inactive detector,
    // and the list is kept across the detector's own deactivation.
    [Theory]
    [InlineData(false, false, true, 1)]
    [InlineData(false, true, true, 0)]   // the slow sweep drops destroyed entries
    [InlineData(false, true, false, 1)]  // ... but not inactive ones
    [InlineData(true, false, false, 0)]  // the per-step sweep drops both
    [InlineData(true, false, true, 0)]
    public void StaleEntriesAreDroppedOnlyBySweeps(bool perStep, bool slow, bool destroy, int left)
    {
        var w = new TestWorld();
        var d = Volume(w, "", setup: v =>
        {
            // Both sweeps are set by hand, so each row tests one of them, or neither, whatever the
            // tag would have chosen.
            v.detectObjectsUpdate = perStep;
            v.detectObjectsUpdateSlow = slow;
        });
        var thing = w.Box("thing", Vector3.Zero, Vector3.One);
        w.Physics();
        AssertState(d, thing);

        // The detector goes off first, so that it misses the thing's disappearance, and comes back
        // on with the old entry still listed.
        d.GameObject.SetActive(false);
        if (destroy) w.Scene.Destroy(thing);
        else thing.SetActive(false);
        w.Physics();
        d.GameObject.SetActive(true);
        w.Physics();
        // Skipped for the per-step sweep, which may already have emptied the list during these
        // frames.
        if (!perStep) Assert.Equal(1, d.count); // still counted once the detector is back
        // Long enough for the slow sweep to come round; with a period much above 2 s the row that
        // expects 0 would fail.
        w.Run(2.1f);
        Assert.Equal(left, d.count);
        Assert.Equal(left, d.Object.Count);
        Assert.Equal(left > 0, d.Obstruction);
    }

    [Fact]
    public void ChildVolumeCountsForTheDetectorInItsParents()
    {
        var w = new TestWorld();
        var d = Volume(w, "Player");
        // The child volume covers x 4 to 6 and the detector's own only -1 to 1, so the player at x
        // = 5 can be reported through the child alone.
        var extra = w.Box("extra", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true, parent: d.Transform);
        var child = extra.AddComponent<DetectObstructionChild>();
        // The link to the detector is found at creation, before any physics step.
        Assert.Same(d, child.detectObstruction);

        var player = w.Box("player", new Vector3(5, 0, 0), Vector3.One, "Player");
        w.Box("crate", new Vector3(5.5f, 0, 0), Vector3.One, "Crate"); // wrong tag, ignored through the child too
        w.Physics();
        AssertState(d, player);

        player.Transform.Position = new Vector3(5, 0, 20);
        w.Physics();
        AssertState(d);
    }
}
