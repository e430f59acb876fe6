using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Gadgets;

/// <summary>A team bot as a bot's minicam sees it: one that spots the player may send it his way.</summary>
public interface ICamAlertedBot
{
    /// <summary>Seconds before the bot picks its next action on its own.</summary>
    float actionTimer { get; set; }
    /// <summary>Walks to the point of the navigation mesh nearest <paramref name="pos"/>.</summary>
    void Move(Vector3 pos);
}

/// <summary>
/// What the minicam and the drone share: the scan timing, the look of their cameras, and the removal that only
/// the owner carries out.
/// </summary>
public static class ReconDevices
{
    /// <summary>Seconds from the throw to the first scan, and between scans.</summary>
    public const float ScanDelay = 2f, ScanPeriod = 2f;
    /// <summary>Seconds an enemy seen by a scan stays marked.</summary>
    public const int MarkSeconds = 2;
    /// <summary>Render depth of a device camera: under the player's view, and over it while looked through.</summary>
    public const int IdleDepth = -1, ViewingDepth = 2;
    /// <summary>
    /// Size of a device's picture, pixels: a small camera's picture, a quarter of the pixels of a 720p view, so
    /// that drawing it and laying it over the screen costs no more than the player's own view, not drawn meanwhile.
    /// </summary>
    public const int PictureWidth = 640, PictureHeight = 360;

    /// <summary>A device camera drawing into its own picture, off until its owner looks through it.</summary>
    public static Camera AddCamera(GameObject at, float fieldOfView)
    {
        var camera = at.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.NearClip = 0.02f;
            c.FarClip = 120f;
            c.Depth = IdleDepth;
            c.TargetTexture = new RenderTarget(PictureWidth, PictureHeight);
            // The owner's own body is in the picture: he sees himself from the device.
            c.CullingMask = ~0;
        });
        camera.Enabled = false;
        return camera;
    }

    /// <summary>The local player, through the match manager when there is one.</summary>
    public static Player? LocalPlayer(Scene scene, Manager? manager) =>
        manager?.player ?? scene.FindObjectOfType<Player>();

    /// <summary>
    /// Whether a removal request may be acted on here: only the owner's copy removes the device; a request from
    /// someone who is not in the room is refused and logged.
    /// </summary>
    public static bool OwnerMayRemove(Component device, NetView? view, RpcInfo info, string operation)
    {
        var net = NetSession.Of(device.Scene.Runtime);
        if (info.SenderActor != 0 && info.Sender == null)
        {
            net?.Refuse(operation, info.SenderActor, "the sender is not in the room");
            return false;
        }
        // Every peer hears the request; the others' copies follow the owner's removal.
        return view is { IsMine: true } && !device.IsDestroyed;
    }
}
