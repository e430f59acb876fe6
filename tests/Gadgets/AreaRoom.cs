using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>
/// A floor whose top is at y = 0 and whatever a test puts on it: real player bodies, bot stand-ins, walls,
/// camera shakers, and explosives made from the game's own templates. Everything along +X or +Z of the origin
/// stands at an exact float distance from it.
/// </summary>
internal sealed class AreaRoom
{
    public readonly TestWorld World = new(s => Floor(s));

    public Scene Scene => World.Scene;

    public static GameObject Floor(Scene s)
    {
        var floor = s.CreateObject("Floor", new Vector3(0, -0.25f, 0), Quaternion.Identity);
        floor.Tag = "UnPenetrable";
        floor.Layer = LevelLayers.Floor;
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 0.5f, 80));
        return floor;
    }

    public GameObject Wall(Vector3 center, Vector3 size, string tag = "Wall", int layer = LevelLayers.Wall)
    {
        var go = Scene.CreateObject("Wall", center, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = layer;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    public SoundCamshakeRadius Emitter(Vector3 at) => Scene.CreateObject("Emitter", at, Quaternion.Identity).AddComponent<SoundCamshakeRadius>();

    /// <summary>A real player body, owned here, standing at <paramref name="at"/>; what it took is 100 less its health.</summary>
    public Player Body(Vector3 at, bool attacker = false)
    {
        var root = PlayerTemplates.BuildPlayer(Scene);
        root.Transform.Position = at;
        root.GetComponent<PlayerGFX>()!.AttackingTeam = attacker;
        // Held where it was put: a body settling on the floor would move the distances off their exact figures.
        var body = root.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.UseGravity = false;
        return root.GetComponentInChildren<Player>(includeInactive: true)!;
    }

    public static int Taken(Player player) => 100 - player.health;

    public AreaBot Bot(Vector3 at, bool friendly = false, bool attacker = false)
    {
        var root = Scene.CreateObject("Bot", at, Quaternion.Identity);
        root.Layer = PlayerLayers.PlayerDamageCol;
        root.AddComponent<BoxCollider>(b =>
        {
            b.Center = new Vector3(0, 0.9f, 0);
            b.Size = new Vector3(0.6f, 1.8f, 0.6f);
        });
        return root.AddComponent<AreaBot>(b => { b.IsFriendly = friendly; b.IsAttacker = attacker; });
    }

    /// <summary>A camera rig as a player carries it: a collider with the shaker below it.</summary>
    public CameraShaker Shaker(Vector3 at, bool active = true)
    {
        var root = Scene.CreateObject("Rig", at, Quaternion.Identity);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var cam = root.CreateChild("Shake");
        cam.SetActive(active);
        return cam.AddComponent<CameraShaker>();
    }

    public static (float Magnitude, float Roughness)[] Shakes(CameraShaker shaker)
    {
        var into = new (float, float)[CameraShaker.MaxShakes];
        return into[..shaker.RunningShakes(into)];
    }

    public Grenade Explosive(Func<Scene, GameObject> template, Vector3 at)
    {
        var go = template(Scene);
        go.Transform.Position = at;
        return go.GetComponent<Grenade>()!;
    }

    public void Run(float seconds) => World.Run(seconds);

    /// <summary>Frames over two physics steps, so the physics world has every body where the test put it.</summary>
    public void Settle() => World.Run(0.05f);
}

/// <summary>A bot as blasts, noises and mines see it; it only writes down what reached it.</summary>
public sealed class AreaBot : Component, ITeamBot, IGadgetBot
{
    public bool IsFriendly { get; set; }
    public bool IsAttacker { get; set; }
    public Vector3 HeadPosition => Transform.Position + Vector3.UnitY * 1.6f;
    public readonly List<(int Damage, Vector3 From)> Hits = new(16);
    public readonly List<(Vector3 Pos, float Time)> Watched = new(16);
    public void TakeDamage(int damage, Vector3 from) => Hits.Add((damage, from));
    public void WatchArea(Vector3 pos, float time) => Watched.Add((pos, time));
    public void GetFlashed(float time) { }
    public void GetPinged(float time) { }
}

/// <summary>The match manager's masks where no manager is.</summary>
public sealed class AreaMasks : Component, IMatchMasks
{
    public int WallFloorOpaqueOnly { get; set; }
}

// What a blast clears, each counting what reached it.
public sealed class AreaTrap : Component, IDisarmableTrap
{
    public int Disabled;
    public void Disable() => Disabled++;
}

public sealed class AreaMiniCam : Component, IMiniCam
{
    public int Destroyed;
    public void DestroyMinicam() => Destroyed++;
}

public sealed class AreaDrone : Component, IDrone
{
    public int Destroyed;
    public void DestroyDrone() => Destroyed++;
}

public sealed class AreaBarricade : Component, IBarricade
{
    public bool IsBarricade { get; set; } = true;
    public readonly List<float> Damage = new();
    public void TakeDamage(float damage) => Damage.Add(damage);
}
