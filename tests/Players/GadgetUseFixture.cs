using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.UI;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Tests.Players;

/// <summary>
/// A gadget object as the player makes it, standing in for the real ones: it floats without gravity, so the
/// speed it was thrown with stays readable, and it counts the detonations it was told to do.
/// </summary>
internal sealed class StandInGadget : Component, IClearedAtRoundStart
{
    public string Resource = "";

    public static GameObject Build(Scene scene, string resource, bool detonator, bool removedByBlast)
    {
        using var _ = scene.Building();
        var go = scene.CreateObject("StandIn:" + resource);
        go.AddComponent<NetView>();
        go.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Drag = 0f;
        });
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.05f;
            c.IsTrigger = true;
        });
        go.AddComponent<NetTransformView>();
        go.AddComponent<StandInGadget>(g => g.Resource = resource);
        if (detonator) go.AddComponent<StandInCharge>(g => g.RemovedByBlast = removedByBlast);
        return go;
    }
}

/// <summary>The stand-in that answers the detonation contract, as the C4 does.</summary>
internal sealed class StandInCharge : Component, IDetonator, IClearedAtRoundStart
{
    public bool RemovedByBlast;
    public int Explosions;

    public void Explode()
    {
        Explosions++;
        if (RemovedByBlast) Destroy(GameObject);
    }
}

/// <summary>
/// One local player in the yard with a manager for his notifications, and stand-ins registered under every
/// resource a gadget key creates (or none, to see what a missing template does).
/// </summary>
internal sealed class GadgetRig
{
    public static readonly string[] Throwables =
    [
        GadgetTemplates.Flashbang, GadgetTemplates.Emp, GadgetTemplates.SmokeGrenade, GadgetTemplates.FragGrenade,
        GadgetTemplates.GasGrenade, GadgetTemplates.C4, GadgetTemplates.ScanGrenade,
    ];

    public readonly PlayerFixture F;
    public readonly Player P;
    public readonly PlayerGFX Body;
    public readonly Manager Manager;
    public readonly Text Note;

    public GadgetRig(bool templates = true, bool c4RemovedByBlast = false, Action<Scene>? build = null)
    {
        F = new PlayerFixture(withObstacles: false);
        if (templates)
        {
            foreach (var resource in Throwables.Append(GadgetTemplates.TripWireMine))
            {
                bool charge = resource == GadgetTemplates.C4;
                F.World.Templates.Register(resource, s => StandInGadget.Build(s, resource, charge, charge && c4RemovedByBlast));
            }
        }
        var canvas = UiFactory.Canvas(F.Scene, "HUD");
        var notification = UiFactory.Panel(canvas, "Notification", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        Note = UiFactory.Label(notification, "NotificationText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        notification.GameObject.SetActive(false);
        build?.Invoke(F.Scene);
        (P, Body) = F.Spawn(new Vector3(0, 0.02f, 0), viewId: 7);
        F.Run(0.5f);
        // Given after the player's start: only the notifications are wanted of it, not a match.
        Manager = F.Scene.CreateObject("Manager").AddComponent<Manager>(m =>
        {
            m.Menu = true;
            m.Notification = notification;
            m.NotificationText = Note;
        });
        P.manager = Manager;
    }

    public Scene Scene => F.Scene;
    public InputState Input => F.Input;

    /// <summary>The notification on screen, or null when none shows.</summary>
    public string? Notification => Note.GameObject.ActiveInHierarchy ? Note.Value : null;

    public List<StandInGadget> Made()
    {
        var list = new List<StandInGadget>();
        Scene.FindObjectsOfType(list);
        return list.Where(g => !g.IsDestroyed && !g.GameObject.IsDestroyPending).ToList();
    }

    public List<StandInCharge> Charges()
    {
        var list = new List<StandInCharge>();
        Scene.FindObjectsOfType(list);
        return list.Where(g => !g.IsDestroyed && !g.GameObject.IsDestroyPending).ToList();
    }

    /// <summary>Both ability keys down in the same frame, then both up.</summary>
    public void PressBoth()
    {
        Input.SetKey(Key.One, true);
        Input.SetKey(Key.Two, true);
        F.Step();
        Input.SetKey(Key.One, false);
        Input.SetKey(Key.Two, false);
        F.Step();
    }

    /// <summary>Turns the view: yaw of the body, pitch of the camera (degrees, up positive).</summary>
    public void Look(float yaw, float pitch)
    {
        var look = P.FirstPerson!.mouseLook;
        look.CharacterTarget = Breachline.Engine.MathUtil.Euler(0, yaw, 0);
        look.CameraTarget = Breachline.Engine.MathUtil.Euler(pitch, 0, 0);
        F.Step(3);
    }
}
