using System.Numerics;

namespace Breachline.Engine.Render.Raylib;

// The good level draws a big still mesh (a merged level chunk) in two parts: what may face the sun, and what is
// turned away from it, drawn without the sun. Each part picks its own lamps. The depth pass still draws it whole.
public sealed partial class RaylibRenderer
{
    /// <summary>Meshes smaller than this (sphere radius, metres) are drawn whole: a part would save too few pixels for its draw.</summary>
    internal const float SplitRadius = 3f;

    private sealed class Split
    {
        public Mesh? Source;
        public int MeshVersion, TransformVersion, Still, SeenView;
        public Vector3 SunDir;
        public bool Cut;
        public readonly List<(Mesh Mesh, bool SunAway, Vector3 Center, float Radius)> Parts = new();
    }

    private readonly Dictionary<MeshRenderer, Split> _splits = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _splitGone = new();
    private int _splitPurgeAt = 64;

    /// <summary>The parts to draw <paramref name="r"/> in, or null to draw it whole.</summary>
    private Split? SplitOf(MeshRenderer r, float radius)
    {
        var mesh = r.Mesh!;
        if (!ReferenceEquals(_level, _good) || radius < SplitRadius || mesh.Dynamic || r.Material!.Unlit || _effects.HeatView) return null;
        if (!_splits.TryGetValue(r, out var s))
        {
            // Once per big mesh: allocates.
            s = new Split { Source = mesh, MeshVersion = mesh.Version, TransformVersion = r.Transform.Version };
            _splits.Add(r, s);
            if (_splits.Count >= _splitPurgeAt)
            {
                ForgetSplits();
                _splitPurgeAt = Math.Max(64, 2 * _splits.Count);
            }
        }
        s.SeenView = _view;
        if (!ReferenceEquals(s.Source, mesh) || s.MeshVersion != mesh.Version || s.TransformVersion != r.Transform.Version)
        {
            // Moved or rebuilt: drawn whole until it has stood still a while, so a moving piece is not cut every frame.
            Uncut(s);
            s.Source = mesh;
            s.MeshVersion = mesh.Version;
            s.TransformVersion = r.Transform.Version;
            s.Still = 0;
            return null;
        }
        if (s.Still < StillFramesToSettle)
        {
            s.Still++;
            return null;
        }
        if (!s.Cut || s.SunDir != _sunDir) CutUp(r, s);
        return s;
    }

    private void CutUp(MeshRenderer r, Split s)
    {
        Uncut(s);
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorld;
        var (facing, away) = SunFacing.Split(mesh, world, _sunDir);
        if (facing.Length > 0) AddPart(s, SunFacing.Extract(mesh, facing), world, false);
        if (away.Length > 0) AddPart(s, SunFacing.Extract(mesh, away), world, true);
        s.SunDir = _sunDir;
        s.Cut = true;
    }

    private static void AddPart(Split s, Mesh part, in Matrix4x4 world, bool sunAway)
    {
        // The part's own sphere: it may lie out of view, out of a lamp's or a moving shadow's reach when the whole does not.
        var c = Vector3.Transform((part.BoundsMin + part.BoundsMax) * 0.5f, world);
        var e = PointLightReach.HalfExtent(part.BoundsMin, part.BoundsMax, world);
        s.Parts.Add((part, sunAway, c, e.Length()));
    }

    private void Uncut(Split s)
    {
        foreach (var p in s.Parts) Forget(p.Mesh);
        s.Parts.Clear();
        s.Cut = false;
    }

    // Frees the GPU copy of a mesh no longer drawn.
    private void Forget(Mesh mesh)
    {
        if (!_meshes.Remove(mesh, out var gpu)) return;
        foreach (var p in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(p);
    }

    // Renderers destroyed or long out of view would keep their parts for good; dropped now and then.
    private void ForgetSplits()
    {
        _splitGone.Clear();
        foreach (var (r, s) in _splits)
            if (_view - s.SeenView > 600)
            {
                Uncut(s);
                _splitGone.Add(r);
            }
        foreach (var r in _splitGone) _splits.Remove(r);
        _splitGone.Clear();
    }

    private void DrawSplit(MeshRenderer r, Split s)
    {
        var mat = r.Material!;
        var world = r.Transform.LocalToWorld;
        foreach (var part in s.Parts)
        {
            if (!Frustum.SphereVisible(_frustum, part.Center, part.Radius)) continue;
            Stats.DrawCalls++;
            bool sun = !part.SunAway;
            var shadows = !_shadowsOn || !sun ? ShadowMaps.None
                : _movingReach.Reaches(part.Center, part.Radius) ? ShadowMaps.StillAndMoving : ShadowMaps.Still;
            PickLights(part.Mesh, mat, world, part.Center, part.Radius, shadows, sun);
            DrawWith(part.Mesh, mat, world);
        }
    }
}
