using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Players;

namespace Breachline.Weapons;

/// <summary>
/// Automation aid for scripted runs and screenshots, not a game feature: while F8 is held, the local player's
/// view turns to the chest of the nearest standing body of the other team. It only points the view; shots
/// still go through the gun as the fire button makes them.
/// </summary>
public sealed class AimAtEnemyDebug : Component
{
    public const Key HoldKey = Key.F8;
    /// <summary>Height of the chest above a body's feet.</summary>
    public const float ChestHeight = 1.3f;

    private Player? _player;
    private readonly List<PlayerGFX> _bodies = new();

    protected override void Update()
    {
        if (!Input.GetKey(HoldKey)) return;
        _player ??= GetComponent<Player>();
        if (_player?.FirstPerson is not { CameraPitch: { } pitch } controller || _player.cam == null) return;
        var eye = _player.cam.Transform.Position;
        if (Nearest(eye) is not { } target) return;
        var to = target - eye;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat < 1e-4f) return;
        // Forward is -Z: yaw 0 looks down -Z, a positive yaw turns left.
        float yaw = MathF.Atan2(-to.X, -to.Z) * 180f / MathF.PI;
        float up = MathF.Atan2(to.Y, flat) * 180f / MathF.PI;
        controller.mouseLook.CharacterTarget = MathUtil.Euler(0f, yaw, 0f);
        controller.mouseLook.CameraTarget = MathUtil.Euler(up, 0f, 0f);
        controller.Character.Rotation = controller.mouseLook.CharacterTarget;
        pitch.LocalRotation = controller.mouseLook.CameraTarget;
    }

    private Vector3? Nearest(Vector3 eye)
    {
        _bodies.Clear();
        Scene.FindObjectsOfType(_bodies);
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in _bodies)
        {
            if (b.myView || b.Downed || !b.isEnemyTeam) continue;
            var p = b.Transform.Position + Vector3.UnitY * ChestHeight;
            float distance = Vector3.DistanceSquared(p, eye);
            if (distance < bestDistance) { bestDistance = distance; best = p; }
        }
        return best;
    }
}
