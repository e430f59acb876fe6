using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;

namespace Breachline.Util;

/// <summary>
/// A soldier's eyes: two view boxes in which it acquires a player it has a clear line to, and a looser line
/// test that keeps a player in sight once seen. Polled through <see cref="BoxCast"/>.
/// </summary>
public sealed class DetectObsParent : Component
{
    // Eyes keep a target from 1.3 m; acquiring needs a clear line from the eyes (1.7 m) to the body (0.7 m).
    private const float KeepHeight = 1.3f;
    private const float EyeHeight = 1.7f;
    private const float BodyHeight = 0.7f;

    /// <summary>Walls and floors, for scenes without a match manager.</summary>
    public const int DefaultSightMask = (1 << 0) | (1 << 9);

    public GameObject? box1;
    public GameObject? box2;

    /// <summary>The bot whose eyes the lines start from.</summary>
    public GameObject? enemy;

    public bool Obstruction;
    public GameObject? Object;

    /// <summary>Layers on which the boxes look for players.</summary>
    public int playerLayer = Layers.All;

    public IMatchMasks? Masks;

    private readonly Collider[] _found = new Collider[32];

    protected override void Awake() => Masks = Scene.FindObjectOfType<IMatchMasks>() ?? Scene.FindService<IMatchMasks>();

    private int SightMask => Masks?.WallFloorOpaqueOnly ?? DefaultSightMask;

    public bool BoxCast()
    {
        var eyes = (enemy ?? GameObject).Transform.Position;
        int mask = SightMask;
        if (Object == null || Object.IsDestroyed || !Object.ActiveInHierarchy)
        {
            Obstruction = false;
            Object = null;
        }
        else
        {
            if (!Physics.Linecast(eyes + Vector3.UnitY * KeepHeight, Object.Transform.Position, mask) && Object.CompareTag("Player"))
                return true;
            Obstruction = false;
            Object = null;
        }
        return Look(box1, eyes, mask) || Look(box2, eyes, mask);
    }

    private bool Look(GameObject? box, Vector3 eyes, int mask)
    {
        if (box == null || box.IsDestroyed) return false;
        var volume = box.Transform;
        int found = Physics.OverlapBox(volume.Position, volume.LossyScale * 0.5f, volume.Rotation, _found, playerLayer, QueryTriggers.Collide);
        for (int i = 0; i < found; i++)
        {
            var candidate = _found[i];
            if (!candidate.GameObject.CompareTag("Player")) continue;
            var body = candidate.Transform.Position + Vector3.UnitY * BodyHeight;
            if (Physics.Linecast(eyes + Vector3.UnitY * EyeHeight, body, mask)) continue;
            Object = candidate.GameObject;
            Obstruction = true;
            return true;
        }
        return false;
    }
}
