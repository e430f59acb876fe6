using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Tests.Players;

/// <summary>
/// A block of a building for the hook: a 6 m high "Wall" box whose face stands 4.85 m in front of the player
/// (z = -4.85, facing him), its flat top a roof, a strip of glass below its top, and a player who starts facing it.
/// The match manager says whether his side attacks and whether the attackers are out.
/// </summary>
internal sealed class RappelYard
{
    public const float Face = -4.85f, Height = 6f;
    public static readonly Vector3 BlockCenter = new(0, Height / 2f, Face - 2.5f);
    public static readonly Vector3 BlockSize = new(12f, Height, 5f);

    public readonly PlayerFixture F;
    public readonly Player P;
    public readonly PlayerGFX Body;
    public readonly Manager Manager;

    /// <summary>Wall-ray layer: the yard's boxes sit on the default layer.</summary>
    public static readonly int Solids = Layers.Mask(0);

    public RappelYard(bool attacking = true, bool released = true, string faceTag = "Wall", float startZ = 0f)
    {
        F = new PlayerFixture(withObstacles: false);
        var block = PlayerFixture.Box(F.Scene, "Block", BlockCenter, BlockSize);
        block.Tag = faceTag;
        (P, Body) = F.Spawn(new Vector3(0, 0.02f, startZ), viewId: 9);
        F.Run(0.3f);
        P.AllSolids = Solids;
        Manager = F.Scene.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
        P.manager = Manager;
        Manager.SideFromTeam(attacking ? Manager.TeamRed : Manager.TeamBlue);
        if (released)
        {
            Manager.StartRound();
            F.Run(Manager.ReleaseDelay + 0.1f);
            Assert.True(Manager.AttackersReleased);
        }
        Assert.Equal(attacking, Manager.IsAttacking);
    }

    public Scene Scene => F.Scene;
    public Vector3 Feet => P.Body!.Transform.Position;

    /// <summary>Points the view <paramref name="pitch"/> degrees up (negative: down) at once.</summary>
    public void Look(float pitch)
    {
        var look = P.FirstPerson!.mouseLook;
        look.CameraTarget = MathUtil.Euler(pitch, 0f, 0f);
        P.CamRotation!.Transform.LocalRotation = look.CameraTarget;
    }

    /// <summary>Pitch that puts the view's centre on the face at height <paramref name="y"/>.</summary>
    public float PitchTo(float y)
    {
        var eye = P.cam!.Transform.Position;
        float ahead = eye.Z - Face;
        return MathF.Atan2(y - eye.Y, ahead) * MathUtil.Rad2Deg;
    }

    /// <summary>Fires at the face at height <paramref name="y"/> and waits until the hook has landed.</summary>
    public void FireAt(float y)
    {
        Look(PitchTo(y));
        F.Step();
        F.Tap(Key.B);
    }

    public void Forward(float value) => F.Axis(InputState.Vertical, value);
}
