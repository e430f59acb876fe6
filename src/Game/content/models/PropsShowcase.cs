using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

public enum ShowcasePage
{
    /// <summary>The eight guns on a wall rack, each with another sight.</summary>
    Guns,

    /// <summary>Throwables, charges, recon devices and kit on a table.</summary>
    Gadgets,

    /// <summary>Placed walls, barrier, riot shield, barricades and barbed wire.</summary>
    Cover,

    /// <summary>Every stock effect playing in a loop, a tracer, a trip wire and a warm dummy for the thermal look.</summary>
    Effects,
}

/// <summary>Rooms that show the made-by-code models and effects, for the gallery and for looking at them.</summary>
public static class PropShowcase
{
    /// <summary>Builds one page into <paramref name="scene"/> and returns its camera (set its Effect to try the looks).</summary>
    public static Camera Build(Scene scene, ShowcasePage page)
    {
        var sun = scene.CreateObject("Sun", Vector3.Zero, MathUtil.LookRotation(new Vector3(-0.4f, -1f, -0.6f), Vector3.UnitY));
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Intensity = 0.9f;
            l.Color = new Color(1f, 0.97f, 0.9f);
        });
        var floor = Solid(scene, "Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), "floor");
        // Clouds look down for the floor they thin into.
        floor.AddComponent<Breachline.Engine.Physics.BoxCollider>(c => c.Size = new Vector3(20, 0.1f, 20));
        Solid(scene, "BackWall", new Vector3(0, 2f, -1.2f), new Vector3(20, 4f, 0.2f), "backdrop");
        return page switch
        {
            ShowcasePage.Guns => Guns(scene),
            ShowcasePage.Gadgets => Gadgets(scene),
            ShowcasePage.Cover => Cover(scene),
            ShowcasePage.Effects => Effects(scene),
            _ => throw new ArgumentOutOfRangeException(nameof(page), page, null),
        };
    }

    private static Camera MakeCamera(Scene scene, Vector3 at, Vector3 lookAt, float fov)
    {
        var go = scene.CreateObject("Camera", at, MathUtil.LookRotation(lookAt - at, Vector3.UnitY));
        go.Tag = "MainCamera";
        return go.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    private static GameObject Solid(Scene scene, string name, Vector3 center, Vector3 size, string finish, Transform? parent = null)
    {
        var go = scene.CreateObject(name, center, Quaternion.Identity, parent);
        var mesh = MeshBuilder.Box(size, name);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = Finishes.All[finish].Make(finish);
        });
        return go;
    }

    private static Camera Guns(Scene scene)
    {
        Solid(scene, "Rack", new Vector3(0, 1.3f, -0.15f), new Vector3(3.8f, 2.0f, 0.05f), "woodDark");
        var sights = Enum.GetValues<GunSight>();
        // Barrels point left: the gun's forward (-Z) turned onto -X.
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        for (int i = 0; i < GunModels.Count; i++)
        {
            var kind = GunModels.KindOf(i);
            var sight = sights[i % sights.Length];
            var (min, max) = GunModels.Bounds(kind, sight);
            float column = i < 4 ? -0.9f : 0.9f;
            float row = 1.95f - (i % 4) * 0.45f;
            var gun = GunModels.Build(scene, kind, sight);
            gun.Transform.SetPositionAndRotation(new Vector3(column - (min.Z + max.Z) / 2, row, 0), sideways);
            Solid(scene, $"Peg{i}a", new Vector3(column - 0.15f, row - 0.07f, -0.08f), new Vector3(0.02f, 0.02f, 0.1f), "steel");
            Solid(scene, $"Peg{i}b", new Vector3(column + 0.15f, row - 0.07f, -0.08f), new Vector3(0.02f, 0.02f, 0.1f), "steel");
        }
        return MakeCamera(scene, new Vector3(0, 1.28f, 2.2f), new Vector3(0, 1.28f, 0), 50f);
    }

    private static Camera Gadgets(Scene scene)
    {
        Solid(scene, "Table", new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 0.9f), "woodDark");
        GadgetModel[] front =
        [
            GadgetModel.Grenade, GadgetModel.Flashbang, GadgetModel.SmokeGrenade, GadgetModel.GasGrenade, GadgetModel.EmpGrenade,
            GadgetModel.ScanGrenade, GadgetModel.AdrenalineHealth, GadgetModel.Minicam, GadgetModel.ThermalVision,
        ];
        for (int i = 0; i < front.Length; i++)
            GadgetModels.Build(scene, front[i], new Vector3(-0.8f + i * 0.2f, 0.8f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var up = new Vector3(0, 0.8f, 0);
        // Wall charges stand up on the table, their front (detonator side) to the camera.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        GadgetModels.Build(scene, GadgetModel.C4, up + new Vector3(-0.85f, 0.09f, -0.15f), facing);
        GadgetModels.Build(scene, GadgetModel.BreachCharge, up + new Vector3(-0.45f, 0.18f, -0.3f), facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        GadgetModels.Build(scene, GadgetModel.Drone, up + new Vector3(-0.05f, 0, -0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        GadgetModels.Build(scene, GadgetModel.ProximityMine, up + new Vector3(0.22f, 0, -0.1f), Quaternion.Identity);
        GadgetModels.Build(scene, GadgetModel.Mine, up + new Vector3(0.45f, 0.07f, -0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f));
        GadgetModels.Build(scene, GadgetModel.AmmoBag, up + new Vector3(0.72f, 0, -0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        PropModels.Build(scene, PropModel.IntelBag, up + new Vector3(0.25f, 0, -0.33f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.2f));
        return MakeCamera(scene, new Vector3(0, 1.6f, 1.45f), new Vector3(0, 0.86f, -0.05f), 50f);
    }

    private static Camera Cover(Scene scene)
    {
        GadgetModels.Build(scene, GadgetModel.Wall, new Vector3(-3.3f, 0, 0), Quaternion.Identity);
        GadgetModels.Build(scene, GadgetModel.ReinforcedWall, new Vector3(-2.0f, 0, 0), Quaternion.Identity);
        // Cover faces the threat along -Z: turn it round to show its face.
        GadgetModels.Build(scene, GadgetModel.Barrier, new Vector3(-0.7f, 0, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        GadgetModels.Build(scene, GadgetModel.RiotShield, new Vector3(0.4f, 0, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.3f));
        // A doorway and a window in a wall section, boarded up.
        var wallX = 2.4f;
        Solid(scene, "DoorJambL", new Vector3(wallX - 0.6f, 1.2f, -0.3f), new Vector3(0.2f, 2.4f, 0.2f), "concrete");
        Solid(scene, "DoorJambR", new Vector3(wallX + 0.6f, 1.2f, -0.3f), new Vector3(0.2f, 2.4f, 0.2f), "concrete");
        Solid(scene, "DoorHead", new Vector3(wallX, 2.25f, -0.3f), new Vector3(1.4f, 0.3f, 0.2f), "concrete");
        PropModels.Build(scene, PropModel.DoorBarricade, new Vector3(wallX, 0, -0.2f), Quaternion.Identity);
        Solid(scene, "Sill", new Vector3(4.3f, 0.45f, -0.3f), new Vector3(1.6f, 0.9f, 0.2f), "concrete");
        Solid(scene, "WindowL", new Vector3(3.6f, 1.4f, -0.3f), new Vector3(0.2f, 1.0f, 0.2f), "concrete");
        Solid(scene, "WindowTop", new Vector3(4.3f, 2.1f, -0.3f), new Vector3(1.6f, 0.4f, 0.2f), "concrete");
        PropModels.Build(scene, PropModel.WindowBarricade, new Vector3(4.3f, 0.9f, -0.2f), Quaternion.Identity);
        GadgetModels.Build(scene, GadgetModel.BarbedWire, new Vector3(-0.2f, 0, 1.6f), Quaternion.Identity);
        return MakeCamera(scene, new Vector3(0.4f, 1.5f, 5.6f), new Vector3(0.4f, 1.0f, 0), 55f);
    }

    private static Camera Effects(Scene scene)
    {
        var face = Quaternion.Identity; // ball-shaped effects: any way round
        var outOfWall = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // forward +Z, off the wall towards the camera
        var upwards = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        // A rifle firing to the left, with a tracer off its muzzle.
        var gun = GunModels.Build(scene, GunKind.AssaultRifle, GunSight.RedDot);
        gun.Transform.SetPositionAndRotation(new Vector3(-3.2f, 1.4f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - 0.3f));
        var muzzle = gun.Transform.Find(GunModels.MuzzlePoint)!;
        ParticlePresets.Create(scene, ParticlePreset.MuzzleFlash, muzzle.Position, muzzle.Rotation, muzzle, loop: true);
        var tracer = scene.CreateObject("Tracer").AddComponent<LineRenderer>();
        tracer.Additive = true;
        tracer.StartWidth = 0.02f;
        tracer.EndWidth = 0.005f;
        tracer.StartColor = new Color(1f, 0.85f, 0.4f);
        tracer.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        var muzzleAt = muzzle.Position;
        tracer.SetPositions([muzzleAt + muzzle.Forward * 0.3f, muzzleAt + muzzle.Forward * 3.5f]);

        ParticlePresets.Create(scene, ParticlePreset.ImpactSparks, new Vector3(-1.8f, 1.6f, -1.05f), outOfWall, loop: true);
        ParticlePresets.Create(scene, ParticlePreset.Dust, new Vector3(-1.3f, 1.2f, -1.05f), outOfWall, loop: true);
        // Blood off the dummy's chest, towards the camera as it sprays towards a shooter.
        ParticlePresets.Create(scene, ParticlePreset.Blood, new Vector3(-1.6f, 1.3f, 0.75f), outOfWall, loop: true);
        // A grenade's blast goes off just over the floor.
        ParticlePresets.Create(scene, ParticlePreset.Explosion, new Vector3(0.9f, 0.4f, 0.2f), upwards, loop: true);
        ParticlePresets.Create(scene, ParticlePreset.Flash, new Vector3(-0.3f, 1.0f, 1.4f), face, loop: true);
        ParticlePresets.Create(scene, ParticlePreset.SmokeCloud, new Vector3(3.0f, 1.2f, 0f), face, loop: true);
        ParticlePresets.Create(scene, ParticlePreset.GasCloud, new Vector3(5.4f, 1.0f, 0f), face, loop: true);

        // A trip wire across the floor and a warm dummy that the thermal view shows bright.
        var mine = GadgetModels.Build(scene, GadgetModel.Mine, new Vector3(-2.6f, 0.15f, 1.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        var wire = mine.GetComponentInChildren<LineRenderer>()!;
        wire.SetPositions([mine.Transform.Find("StartWire")!.Position, new Vector3(-0.8f, 0.18f, 1.6f)]);
        Dummy(scene, new Vector3(-1.6f, 0, 0.6f));
        return MakeCamera(scene, new Vector3(0.6f, 1.7f, 6.2f), new Vector3(0.6f, 1.0f, 0), 60f);
    }

    private static void Dummy(Scene scene, Vector3 at)
    {
        var root = scene.CreateObject("WarmDummy", at, Quaternion.Identity);
        Solid(scene, "Legs", at + new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.9f, 0.22f), "uniform", root.Transform);
        Solid(scene, "Body", at + new Vector3(0, 1.2f, 0), new Vector3(0.44f, 0.6f, 0.26f), "uniform", root.Transform);
        Solid(scene, "Head", at + new Vector3(0, 1.65f, 0), new Vector3(0.2f, 0.24f, 0.22f), "skin", root.Transform);
        Solid(scene, "ArmL", at + new Vector3(-0.3f, 1.15f, 0), new Vector3(0.12f, 0.6f, 0.14f), "uniform", root.Transform);
        Solid(scene, "ArmR", at + new Vector3(0.3f, 1.15f, 0), new Vector3(0.12f, 0.6f, 0.14f), "uniform", root.Transform);
    }
}
