/*
 * Builds a small world for shooting tests and supplies the targets and fakes that go into it. The
 * constructor creates the HUD counter, shot pool, camera and gun inside the world's setup
 * callback, lets the caller alter the gun and the scene, then starts the gun and steps the world.
 * Tests then drive the shared input through the trigger and key helpers, which advance the world
 * themselves where a press has to be seen. The fake components record the calls a shot makes on
 * them, so a test reads the outcome from their counters and lists.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

/// <summary>
/// A gun on a bare camera at eye height looking down -Z, the scene's shot pool, a HUD counter, and boxes put
/// in the line of fire. No player holds the gun, so nothing but the shot itself moves the aim.
/// </summary>
internal sealed class GunRig
{
    public static readonly Vector3 Eye = new(0, 1.5f, 0);

    public readonly TestWorld World;
    public GunScript Gun = null!;
    public Camera Cam = null!;
    public SimplePool Pool = null!;
    public Text Counter = null!;

    /// <summary>
    /// The caller's build callback runs inside this constructor, so it cannot use the variable the
    /// rig is being assigned to; it gets the scene as its argument instead.
    /// </summary>
    public GunRig(Action<GunScript>? setup = null, int poolCopies = 30, Action<Scene>? build = null)
    {
        World = new TestWorld(s =>
        {
            var hud = s.CreateObject("MagCounter");
            hud.Tag = "canvas_mag";
            Counter = hud.AddComponent<Text>();
            Pool = s.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, poolCopies));
            var camGo = s.CreateObject("Cam", Eye, Quaternion.Identity);
            Cam = camGo.AddComponent<Camera>(c => c.FieldOfView = 75f);
            Gun = camGo.CreateChild("Gun").AddComponent<GunScript>(g =>
            {
                g.cam = Cam;
                g.ShotLayers = WeaponRig.ShotLayers;
                g.FireRate = 0.1f;
                g.MagazineSize = 30;
                g.magazines = 3;
                g.GunDamage = 10;
                g.ReloadDuration = 1f;
                g.ReloadFullDuration = 1.5f;
                g.hipfire_error = 0.05f;
                g.move_error = 0f;
                g.AimTime = 0.1f;
                // Runs after the defaults above, so a test names just the values it wants
                // different, and they are in place before StartGame is called.
                setup?.Invoke(g);
            });
            // Comes last so that the callback can find the objects made above, such as the one
            // named Cam.
            build?.Invoke(s);
        });
        Gun.StartGame();
        World.Step(2);
    }

    public Scene Scene => World.Scene;
    public InputState Input => World.Runtime.Input;

    /// <summary>
    /// Changes the button state without stepping; the gun sees it when the caller next advances the
    /// world.
    /// </summary>
    public void Hold(bool fire) => Input.SetButton(0, fire);

    /// <summary>
    /// Spends two steps, one with the key down and one with it up, so a second tap is seen as a new
    /// press.
    /// </summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        World.Step();
        Input.SetKey(key, false);
        World.Step();
    }

    public void TapFire2()
    {
        Input.SetButton(1, true);
        World.Step();
        Input.SetButton(1, false);
        World.Step();
    }

    /// <summary>Holds the trigger until exactly <paramref name="shots"/> more rounds have left.</summary>
    public void Fire(int shots)
    {
        int target = Gun.currentammo - shots;
        Hold(true);
        // The guard ends the loop after 10000 steps if the ammo never falls to the target, as with
        // an empty gun. Nothing is reported here, so the caller has to check the ammo. From 30
        // rounds, Fire(3) holds the trigger until 27 are left.
        for (int guard = 0; Gun.currentammo > target && guard < 10000; guard++) World.Step();
        Hold(false);
        World.Step();
    }

    public static GameObject Box(Scene s, string name, Vector3 at, Vector3 size, string tag, int layer = 9)
    {
        var go = s.CreateObject(name, at, Quaternion.Identity);
        go.Tag = tag;
        go.Layer = layer;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>A player standing at <paramref name="at"/> whose only hit box is the box given, tagged as body or head.</summary>
    public static Player Victim(Scene s, Vector3 at, string hitTag, Vector3 boxCenter, Vector3 boxSize)
    {
        var root = PlayerTemplates.BuildPlayer(s);
        root.Transform.Position = at;
        var hit = root.CreateChild("TestHitBox", boxCenter);
        hit.Tag = hitTag;
        hit.Layer = PlayerLayers.EnemyHitBoxes;
        hit.AddComponent<BoxCollider>(b => b.Size = boxSize);
        return root.GetComponentInChildren<Player>(includeInactive: true)!;
    }

    /// <summary>
    /// Lists the impacts that are switched on at the moment of the call. An impact switches itself
    /// off after a few seconds, so counting shots this way works just for recent ones.
    /// </summary>
    public List<Vector3> ActiveImpacts()
    {
        var list = new List<Vector3>();
        foreach (var go in Pool.Copies[GunScript.PoolImpact])
            if (go.ActiveSelf) list.Add(go.Transform.Position);
        return list;
    }
}

// Stand-ins for the gadgets, barricades, bots and shield holders a shot reaches through their interfaces.
public sealed class WireTrap : Component, IWireTrap
{
    /// <summary>
    /// A count rather than a flag, so that a test can tell one call from two.
    /// </summary>
    public int Exploded;
    public void Explode() => Exploded++;
}

public sealed class MiniCam : Component, IMiniCam
{
    public int Destroyed;
    public void DestroyMinicam() => Destroyed++;
}

public sealed class Drone : Component, IDrone
{
    public int Destroyed;
    public void DestroyDrone() => Destroyed++;
}

public sealed class Grenade : Component, IGrenade
{
    public int Shot;
    public void GetShot() => Shot++;
}

public sealed class BreakableWall : Component, IBarricade
{
    /// <summary>
    /// True unless a test clears it, which turns the wall into a prop.
    /// </summary>
    public bool IsBarricade { get; set; } = true;
    public readonly List<float> Damage = new();
    public void TakeDamage(float damage) => Damage.Add(damage);
}

public sealed class TeamBot : Component, ITeamBot
{
    public bool IsFriendly { get; set; }
    public Vector3 HeadPosition => Transform.Position + Vector3.UnitY * 1.6f;
    public readonly List<(int Damage, Vector3 From)> Hits = new();
    public readonly List<(Vector3 Pos, float Time)> Watched = new();
    public void TakeDamage(int damage, Vector3 from) => Hits.Add((damage, from));
    public void WatchArea(Vector3 pos, float time) => Watched.Add((pos, time));

    /// <summary>A bot standing at <paramref name="at"/>: its body on the bots' layer, a hit box tagged as given.</summary>
    public static TeamBot Place(Scene s, Vector3 at, string hitTag = "EnemyCollider")
    {
        var root = s.CreateObject("Bot", at, Quaternion.Identity);
        root.Layer = PlayerLayers.PlayerDamageCol;
        root.AddComponent<BoxCollider>(b =>
        {
            b.Center = new Vector3(0, 0.9f, 0);
            b.Size = new Vector3(0.6f, 1.8f, 0.6f);
        });
        // Centred 1.5 m above the bot's feet, the height of the rig's eye, so a level shot at a
        // bot placed at ground height meets this box.
        var box = root.CreateChild("HitBox", new Vector3(0, 1.5f, 0));
        box.Tag = hitTag;
        box.Layer = PlayerLayers.EnemyHitBoxes;
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        return root.AddComponent<TeamBot>();
    }
}

public sealed class ShieldHolder : Component, IRiotShieldHolder
{
    public int Hits;
    public void RiotShieldHit() => Hits++;
}
