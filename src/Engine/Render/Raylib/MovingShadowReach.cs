using System.Numerics;

namespace Breachline.Engine.Render.Raylib;

/// <summary>
/// Where this frame's moving casters can throw a shadow: their bounding spheres as the sun sees them. A
/// receiver whose sphere meets none of them across the sun's view, or lies wholly on the sun's side of them,
/// cannot be darkened by one and is drawn without looking into their map.
/// </summary>
internal sealed class MovingShadowReach
{
    private Matrix4x4 _sunView;
    // Centre in the sun's view (looking down -Z) and radius.
    private Vector4[] _casters = new Vector4[32];

    public int Count { get; private set; }

    /// <summary>Starts a frame: <paramref name="sunView"/> looks from the sun along its rays.</summary>
    public void Begin(in Matrix4x4 sunView)
    {
        _sunView = sunView;
        Count = 0;
    }

    public void AddCaster(Vector3 center, float radius)
    {
        // Grows only when more things move at once than ever before.
        if (Count == _casters.Length) Array.Resize(ref _casters, Count * 2);
        var c = Vector3.Transform(center, _sunView);
        _casters[Count++] = new Vector4(c, radius);
    }

    public bool Reaches(Vector3 center, float radius)
    {
        if (Count == 0) return false;
        var c = Vector3.Transform(center, _sunView);
        for (int i = 0; i < Count; i++)
        {
            var k = _casters[i];
            float reach = k.W + radius;
            float dx = c.X - k.X, dy = c.Y - k.Y;
            // Across the rays they must overlap; along them some of the receiver must lie past the caster's sunward edge.
            if (dx * dx + dy * dy < reach * reach && c.Z - radius < k.Z + k.W) return true;
        }
        return false;
    }
}
