/*
 * Runs frag grenades, C4 and proximity mines in an AreaRoom built by the test itself, with no
 * second peer involved. A test places the explosive and its targets, lets time pass with Run or
 * sets the charge off by hand, and then reads damage, flags and visible blasts. Blasts are counted
 * through the scene's ExplosionPool, which tells a charge that went off from one that was only
 * removed. Where the exact distance matters, the body is made kinematic so that it cannot roll or
 * fall before the blast.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Gadgets;

namespace Breachline.Tests.Gadgets;

public sealed class GrenadeTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows name a gadget by a short string and this
    /// turns it into its builder. An unknown name throws, so a typo fails the test instead of
    /// trying another gadget.
    /// </summary>
    private static Func<Scene, GameObject> Template(string name) => name switch
    {
        "frag" => GadgetTemplates.BuildFragGrenade,
        "c4" => GadgetTemplates.BuildC4,
        "mine" => GadgetTemplates.BuildProximityMine,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Copies that are switched off are not counted, and a scene without a pool counts as zero, so
    /// this can be asked before any blast has happened.
    /// </summary>
    private static int BlastsShown(Scene scene) =>
        scene.FindService<ExplosionPool>() is { } pool ? pool.CopiesMade.Count(c => c.ActiveSelf) : 0;

    [Theory]
    [InlineData("Wall", true)]
    [InlineData("Penetrable", true)]
    // A steel plate is no wall to stick to: the charge drops off it.
    [InlineData("UnPenetrable", false)]
    public void C4_RollsOnAlongTheFloor_AndTheFirstWallItTouchesHoldsIt(string tag, bool sticks)
    {
        var room = new AreaRoom();
        // Centred at 3.2 and 0.4 thick, the wall has its near face at X = 3, the touch point
        // expected below. At 6 m/s the charge covers at most 1.8 m in the first 0.3 s, so it has
        // met only the floor by then.
        room.Wall(new Vector3(3.2f, 1, 0), new Vector3(0.4f, 2, 4), tag);
        var c4 = room.Explosive(GadgetTemplates.BuildC4, new Vector3(0, 0.3f, 0));
        c4.Body!.Velocity = new Vector3(6, 0, 0);

        // On the floor and still going: the floor did not hold it.
        room.Run(0.3f);
        Assert.False(c4.hitSurface);
        Assert.False(c4.Body.IsKinematic);
        Assert.True(c4.Transform.Position.Y < 0.2f, $"not down yet at {c4.Transform.Position}");
        room.Run(1.5f);

        Assert.Equal(sticks, c4.hitSurface);
        // Sticking makes the body kinematic, which takes it out of the hands of gravity and
        // collisions. A charge that did not stick must stay dynamic.
        Assert.Equal(sticks, c4.Body.IsKinematic);
        if (!sticks)
        {
            // It fell at the foot of the plate, free to be knocked about.
            Assert.True(c4.Transform.Position.Y < 0.2f, $"lay at {c4.Transform.Position}");
            return;
        }
        // Facing out of the wall, a tenth of a metre off the point it touched, and there it stays.
        var stuckAt = c4.Transform.Position;
        Assert.Equal(3f, c4.hitpoint.X, 2);
        Assert.True(Vector3.Dot(c4.Transform.Forward, -Vector3.UnitX) > 0.999f, $"facing {c4.Transform.Forward}");
        Assert.True(Vector3.Distance(c4.hitpoint - Vector3.UnitX * Grenade.StickOffset, stuckAt) < 1e-4f, $"at {stuckAt}, touched {c4.hitpoint}");
        room.Run(1f);
        // Exact equality is intended: a held charge must not creep at all, even by a rounding
        // error.
        Assert.Equal(stuckAt, c4.Transform.Position);
        Assert.False(c4.Exploded);
    }

    [Theory]
    [InlineData(true, false, 1.2f, true)]
    [InlineData(false, false, 1.2f, false)]
    // Behind cover in the box, and in the open but outside it.
    [InlineData(true, true, 1.2f, false)]
    [InlineData(true, false, 3f, false)]
    public void ProximityMine_GoesOffOnlyForAnAttackerInItsBoxInTheOpen(bool attacker, bool covered, float distance, bool explodes)
    {
        var room = new AreaRoom();
        var mine = room.Explosive(GadgetTemplates.BuildProximityMine, Vector3.Zero);
        var body = room.Body(new Vector3(distance, 0, 0), attacker);
        // The cover fills X from 0.4 to 0.6, between the mine at 0 and the body at 1.2, so it
        // blocks the sight line without touching either.
        if (covered) room.Wall(new Vector3(0.5f, 1, 0), new Vector3(0.2f, 2, 2));

        // The body is in place from the start, so only the arming delay can hold the mine back
        // here. The two runs, 0.9 s and then 0.5 s, fall on either side of one second.
        room.Run(0.9f);
        Assert.False(mine.Exploded, "armed before its second");
        room.Run(0.5f);

        Assert.Equal(explodes, mine.Exploded);
        Assert.Equal(explodes ? 1 : 0, BlastsShown(room.Scene));
        Assert.Equal(explodes, AreaRoom.Taken(body) > 0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ProximityMine_HearsBotsByTheirSide(bool attacker, bool explodes)
    {
        var room = new AreaRoom();
        var mine = room.Explosive(GadgetTemplates.BuildProximityMine, Vector3.Zero);
        // The bot stands 1.5 m off along Z in both rows, so its side alone decides the outcome.
        room.Bot(new Vector3(0, 0, 1.5f), attacker: attacker);

        room.Run(1.4f);

        Assert.Equal(explodes, mine.Exploded);
    }

    [Theory]
    [InlineData("c4", true)]
    [InlineData("mine", true)]
    [InlineData("frag", false)]
    public void AShot_RemovesAC4OrMineWithoutABlast_AndLeavesATimedGrenadeAlone(string kind, bool removed)
    {
        var room = new AreaRoom();
        var grenade = room.Explosive(Template(kind), Vector3.Zero);
        // Two metres is well within the frag's reach, as the 100 damage at the end shows. Zero
        // damage after the shot therefore means no blast, not a target too far away.
        var body = room.Body(new Vector3(2, 0, 0));
        room.Settle();

        grenade.GetShot();
        // The removal is checked only after a step, so a destroy that is completed at the end of a
        // frame counts too.
        room.World.Step();

        Assert.Equal(removed, grenade.IsDestroyed);
        Assert.Equal(0, AreaRoom.Taken(body));
        Assert.Equal(0, BlastsShown(room.Scene));
        if (removed) return;
        // The frag grenade still goes off on its fuse.
        room.Run(2f);
        Assert.True(grenade.Exploded);
        Assert.Equal(100, AreaRoom.Taken(body));
    }

    [Fact]
    public void FragGrenade_GoesOffOnItsFuse_AndIsRemovedHalfASecondLater()
    {
        var room = new AreaRoom();
        var grenade = room.Explosive(GadgetTemplates.BuildFragGrenade, new Vector3(0, 0.05f, 0));

        // The runs bracket both moments: 0.05 s before the fuse ends, 0.05 s after it, then 0.40 s
        // and 0.50 s after it. The object must outlive its blast until the last of these.
        room.Run(grenade.timer - 0.05f);
        Assert.False(grenade.Exploded);
        room.Run(0.1f);
        Assert.True(grenade.Exploded);
        Assert.Equal(1, BlastsShown(room.Scene));
        // The model is hidden at the blast, while the grenade object itself stays until its
        // removal.
        Assert.False(grenade.Model!.ActiveSelf);
        room.Run(0.35f);
        Assert.False(grenade.IsDestroyed);
        room.Run(0.1f);
        Assert.True(grenade.IsDestroyed);
    }

    [Fact]
    public void Explode_Twice_DamagesOnce_ButClearsGadgetsEachTime()
    {
        var room = new AreaRoom();
        var c4 = room.Explosive(GadgetTemplates.BuildC4, Vector3.Zero);
        c4.Body!.IsKinematic = true;
        // 200 falling to nothing at 6: 50 at 4.5.
        var body = room.Body(new Vector3(4.5f, 0, 0));
        var drone = room.Scene.CreateObject("Drone", new Vector3(0, 0.5f, 3), Quaternion.Identity);
        drone.AddComponent<Breachline.Engine.Physics.SphereCollider>(c => c.Radius = 0.2f);
        var flyer = drone.AddComponent<AreaDrone>();
        room.Settle();

        // The second call must not hurt the body again: 200 * (1 - 4.5 / 6) is 50, and a repeat
        // would make it 100. The gadget sweep does run again, so the drone, 3 m away, is told
        // twice.
        c4.Explode();
        c4.Explode();
        room.World.Step();

        Assert.Equal(50, AreaRoom.Taken(body));
        Assert.Equal(2, flyer.Destroyed);
        Assert.Equal(1, BlastsShown(room.Scene));
        // Gone off, it waits out its removal rather than vanishing under its own blast.
        Assert.False(c4.IsDestroyed);
        room.Run(0.5f);
        Assert.True(c4.IsDestroyed);
    }

    [Fact]
    public void ABlast_DisarmsTrapsWhereverTheyAre_AndClearsChargesCamerasAndDronesOnlyInSight()
    {
        var room = new AreaRoom();
        var frag = room.Explosive(GadgetTemplates.BuildFragGrenade, new Vector3(0, 0.05f, 0));
        frag.Body!.IsKinematic = true;
        // The wall covers X from -2.2 to -1.8 and Z from -3 to 3. Everything at X = -4 is within 6
        // m of the frag but has the wall in its line of sight: the charge at Z = -2, for one, is
        // about 4.5 m away and its line crosses the wall at Z = -1.
        room.Wall(new Vector3(-2, 1.5f, 0), new Vector3(0.4f, 3, 6));
        T Gadget<T>(Vector3 at) where T : Component, new()
        {
            var go = room.Scene.CreateObject(typeof(T).Name, at, Quaternion.Identity);
            go.AddComponent<Breachline.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));
            return go.AddComponent<T>();
        }
        var trapBehind = Gadget<AreaTrap>(new Vector3(-4, 0.2f, 0));
        var camOpen = Gadget<AreaMiniCam>(new Vector3(0, 0.2f, 4));
        var camBehind = Gadget<AreaMiniCam>(new Vector3(-4, 0.2f, 1));
        var droneBehind = Gadget<AreaDrone>(new Vector3(-4, 0.4f, -1));
        // In plain view but 7 m away, so distance alone spares this one.
        var droneFar = Gadget<AreaDrone>(new Vector3(0, 0.4f, -7));
        var c4Open = room.Explosive(GadgetTemplates.BuildC4, new Vector3(3, 0.05f, 0));
        var c4Behind = room.Explosive(GadgetTemplates.BuildC4, new Vector3(-4, 0.05f, -2));
        // Kinematic bodies keep both charges at the positions the sight lines were worked out for.
        c4Open.Body!.IsKinematic = c4Behind.Body!.IsKinematic = true;
        room.Settle();

        frag.Explode();
        room.World.Step();

        Assert.Equal(1, trapBehind.Disabled);
        Assert.Equal(1, camOpen.Destroyed);
        Assert.Equal(0, camBehind.Destroyed);
        Assert.Equal(0, droneBehind.Destroyed);
        Assert.Equal(0, droneFar.Destroyed);
        Assert.True(c4Open.IsDestroyed);
        Assert.False(c4Behind.IsDestroyed);
        // Removed, not set off: the frag's own blast is the only one.
        Assert.Equal(1, BlastsShown(room.Scene));
    }

    [Fact]
    public void TheBlast_Deals100ToEachBarricadeAndPropInReachOnce()
    {
        var room = new AreaRoom();
        var frag = room.Explosive(GadgetTemplates.BuildFragGrenade, new Vector3(0, 0.05f, 0));
        frag.Body!.IsKinematic = true;
        // Builds one barricade or prop whose colliders sit on child objects half a metre apart.
        // With three of them, a blast that dealt damage per collider would show up as three
        // entries in Damage.
        AreaBarricade Piece(Vector3 at, bool barricade, int colliders)
        {
            var go = room.Scene.CreateObject("Piece", at, Quaternion.Identity);
            go.Layer = 9;
            for (int i = 0; i < colliders; i++)
                go.CreateChild("Part" + i, new Vector3(0, i * 0.5f, 0)).AddComponent<Breachline.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(0.4f, 0.4f, 0.4f));
            return go.AddComponent<AreaBarricade>(b => b.IsBarricade = barricade);
        }
        var door = Piece(new Vector3(3, 0.5f, 0), true, 3);
        var crate = Piece(new Vector3(0, 0.5f, -4), false, 1);
        var farDoor = Piece(new Vector3(8, 0.5f, 0), true, 1);
        room.Settle();

        // No step follows, so the damage has to land within the call itself.
        frag.Explode();

        // Comparing the whole list checks the amount and the number of hits together. The far
        // door, 8 m away, must have an empty list.
        Assert.Equal([100f], door.Damage);
        Assert.Equal([100f], crate.Damage);
        Assert.Empty(farDoor.Damage);
    }
}
