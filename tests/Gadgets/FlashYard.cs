using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>
/// A floor to throw the flashbang, EMP, scan, smoke and gas grenades on, with no network: every object is this
/// peer's own. Walls and stand-ins are put where a test needs them.
/// </summary>
internal sealed class FlashYard
{
    public readonly TestWorld World;

    public FlashYard()
    {
        World = new TestWorld(s =>
        {
            var floor = s.CreateObject("Floor", new Vector3(0, -0.25f, 0), Quaternion.Identity);
            floor.Tag = "UnPenetrable";
            floor.Layer = LevelLayers.Floor;
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 0.5f, 80));
        });
        GadgetTemplates.Register(World.Templates);
    }

    public Scene Scene => World.Scene;

    /// <summary>A wall from the floor to 3 m, <paramref name="size"/> wide and deep, centred at x, z.</summary>
    public GameObject Wall(float x, float z, Vector3 size, int layer = LevelLayers.Wall, string name = "Wall")
    {
        var go = Scene.CreateObject(name, new Vector3(x, size.Y / 2f, z), Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = layer;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>A thrown object at rest on the floor at x, z (as if it had rolled there), its clock started.</summary>
    public GameObject Throw(string template, float x = 0f, float z = 0f)
    {
        var go = Scene.Instantiate(template, new Vector3(x, GadgetTemplates.ThrowableTuning.BodyRadius, z), Quaternion.Identity);
        World.Step();
        return go;
    }

    public YardBot Bot(Vector3 at, bool attacker = false, bool friendly = false) => YardBot.Place(Scene, at, attacker, friendly);

    /// <summary>A device stand-in: a small box with a component of type <typeparamref name="T"/>.</summary>
    public T Device<T>(Vector3 at) where T : Component, new()
    {
        var go = Scene.CreateObject(typeof(T).Name, at, Quaternion.Identity);
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));
        return go.AddComponent<T>();
    }
}

/// <summary>A team bot as the gadgets and the area effects meet it: a capsule on the damage layer that records.</summary>
internal sealed class YardBot : Component, IGadgetBot, ITeamBot
{
    public bool Attacker, Friendly;
    public int Flashes, Pings, Hits, Damage;
    public float LastFlash, LastPing;

    public bool IsAttacker => Attacker;
    public bool IsFriendly => Friendly;
    public Vector3 HeadPosition => Transform.Position + new Vector3(0, 1.6f, 0);

    public void GetFlashed(float time) { Flashes++; LastFlash = time; }
    public void GetPinged(float time) { Pings++; LastPing = time; }
    public void TakeDamage(int damage, Vector3 from) { Hits++; Damage += damage; }
    public void WatchArea(Vector3 pos, float time) { }

    public static YardBot Place(Scene scene, Vector3 at, bool attacker, bool friendly)
    {
        var go = scene.CreateObject("Bot", at, Quaternion.Identity);
        go.Layer = PlayerLayers.PlayerDamageCol;
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        return go.AddComponent<YardBot>(b => { b.Attacker = attacker; b.Friendly = friendly; });
    }
}

internal sealed class YardC4 : Component, IGrenade
{
    public int Shots;
    public void GetShot() => Shots++;
}

internal sealed class YardTrap : Component, Breachline.Gadgets.IDisarmableTrap
{
    public int Disabled;
    public void Disable() => Disabled++;
}

internal sealed class YardWireTrap : Component, IWireTrap
{
    public int Explosions;
    public void Explode() => Explosions++;
}

internal sealed class YardDrone : Component, IDrone
{
    public int Destroyed;
    public void DestroyDrone() => Destroyed++;
}

internal sealed class YardMiniCam : Component, IMiniCam
{
    public int Destroyed;
    public void DestroyMinicam() => Destroyed++;
}
