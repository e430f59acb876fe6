using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Players;

namespace Breachline.Gadgets;

/// <summary>
/// The glowing silhouette a target shows through thermal vision. The player's thermal vision opens and closes it on
/// every target of his own scene; other peers never see it. It is drawn after smoke, so smoke does not hide it.
/// </summary>
public sealed class ThermalVisionTargets : Component
{
    /// <summary>How much larger than the body the glow is, so it rims the body.</summary>
    public const float OutlineGrowth = 1.12f;
    public static readonly Color OutlineColor = new(1f, 0.55f, 0.1f, 0.6f);

    /// <summary>The highlighted silhouette.</summary>
    public GameObject? Outline;

    /// <summary>The outline shows.</summary>
    public bool Open => Outline is { ActiveSelf: true };

    // Glow pieces that ride the body's joints, outside the outline object.
    private readonly List<MeshRenderer> _glows = new();

    protected override void Awake() => CloseNV();

    protected override void Start()
    {
        // The owner's own body stays out of his first-person view, and so does its glow.
        if (GetComponent<PlayerGFX>() is { myView: true })
            foreach (var glow in _glows) glow.GameObject.Layer = PlayerLayers.OwnBody;
    }

    public void OpenNV() => Show(true);

    public void CloseNV() => Show(false);

    private void Show(bool shown)
    {
        Outline?.SetActive(shown);
        foreach (var glow in _glows)
            if (glow.Enabled != shown) glow.Enabled = shown;
    }

    private static readonly Material SharedMaterial = new("ThermalOutline", OutlineColor)
    {
        Unlit = true,
        Transparent = true,
        Overlay = true,
    };

    /// <summary>
    /// Gives a humanoid body its outline: a slightly grown copy of each body piece, on the piece's own joint so it
    /// follows every pose.
    /// </summary>
    public static ThermalVisionTargets Attach(GameObject body, HumanoidModel model)
    {
        var outline = body.CreateChild("ThermalOutline");
        var target = body.AddComponent<ThermalVisionTargets>(t => t.Outline = outline);
        var pieces = new List<MeshRenderer>(model.Renderers);
        foreach (var piece in pieces)
        {
            if (piece.Mesh == null) continue;
            // Under the piece: it follows every pose, and hides with the piece (the other side's gear).
            var glow = piece.GameObject.CreateChild(piece.GameObject.Name + ".Outline");
            glow.Transform.LocalScale = new Vector3(OutlineGrowth);
            target._glows.Add(glow.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = piece.Mesh;
                r.Material = SharedMaterial;
                r.CastShadows = false;
            }));
        }
        target.CloseNV();
        return target;
    }
}
