using System.Numerics;

namespace Breachline.Engine.Render;

/// <summary>
/// Draws the rigid, plainly coloured pieces under this object (an animated body of boxes) as one mesh: before
/// each frame is drawn the renderer writes every piece's vertices, placed by its current pose, into one
/// vertex-coloured world-space mesh and draws that in one call instead of one per piece. Pieces the batch cannot
/// carry (textured, unlit, transparent, not casting shadows, on another layer) draw on their own, and so does
/// everything in the thermal view, which shades each piece by its material's heat.
/// </summary>
public sealed class MeshBatch : Component
{
    private struct Piece
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public Color Color;
        public int Layer;
        public bool Eligible;
        public int First, Count;
    }

    private readonly List<MeshRenderer> _scan = new();
    private Piece[] _pieces = [];
    private bool _scanned;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];

    /// <summary>The merged geometry, in world space; null until the first frame with something to carry.</summary>
    internal Mesh? Mesh { get; private set; }

    internal static readonly Material White = new("Batch", Color.White);

    /// <summary>The layer the carried pieces are on (cameras cull the batch by it).</summary>
    internal int Layer { get; private set; }

    /// <summary>Whether the batch draws this frame (it has pieces and was refreshed).</summary>
    internal bool Drawing => Mesh != null && IsActiveAndEnabled;

    /// <summary>How many renderers the batch draws in place of.</summary>
    public int PieceCount { get; private set; }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Batches.Add(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Scene).Batches.Remove(this);
        Release();
    }

    protected internal override void OnDestroy() => Release();

    /// <summary>Forgets the pieces; the next refresh looks for them again (call after adding pieces under the object).</summary>
    public void Rescan()
    {
        Release();
        _pieces = [];
        _scanned = false;
    }

    private void Release()
    {
        foreach (ref var p in _pieces.AsSpan())
            if (p.Renderer != null && ReferenceEquals(p.Renderer.BatchedBy, this)) p.Renderer.BatchedBy = null;
        Mesh = null;
        PieceCount = 0;
    }

    /// <summary>Writes the pieces' current poses into the mesh; rebuilds it first if a piece changed what it is.</summary>
    internal void Refresh()
    {
        if (!_scanned || Changed()) Build();
        if (Mesh == null) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var p in _pieces.AsSpan())
        {
            if (!p.Eligible) continue;
            var m = p.Renderer.Transform.LocalToWorld;
            // Normals go by the inverse transpose; a piece scaled to nothing (a hidden head) keeps its own.
            var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var src = p.Mesh.Positions;
            var srcN = p.Mesh.Normals;
            for (int i = 0; i < p.Count; i++)
            {
                var w = Vector3.Transform(src[i], m);
                _positions[p.First + i] = w;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                var n = Vector3.TransformNormal(srcN[i], nm);
                float len = n.Length();
                _normals[p.First + i] = len > 1e-12f ? n / len : srcN[i];
            }
        }
        Mesh.MovedVertices(min, max);
    }

    private bool Changed()
    {
        foreach (ref readonly var p in _pieces.AsSpan())
        {
            var r = p.Renderer;
            if (Eligible(r) != p.Eligible) return true;
            if (!p.Eligible) continue;
            if (!ReferenceEquals(r.Mesh, p.Mesh) || r.Mesh!.Version != p.MeshVersion || !ReferenceEquals(r.Material, p.Material)
                || r.Material!.Color != p.Color || r.GameObject.Layer != p.Layer)
                return true;
        }
        return false;
    }

    private bool Eligible(MeshRenderer r) =>
        r.IsActiveAndEnabled && !r.Merged && r.Mesh != null && r.CastShadows && (r.BatchedBy == null || ReferenceEquals(r.BatchedBy, this))
        && r.Material is { Transparent: false, Overlay: false, Unlit: false, Texture: null };

    // Only when the set of pieces or their look changes (a skin, a prop shown or hidden): allocates.
    private void Build()
    {
        Release();
        if (!_scanned)
        {
            _scanned = true;
            _scan.Clear();
            GameObject.GetComponentsInChildren(_scan);
            _pieces = new Piece[_scan.Count];
            for (int i = 0; i < _scan.Count; i++) _pieces[i].Renderer = _scan[i];
            _scan.Clear();
        }
        int layer = -1, vertices = 0, indices = 0;
        foreach (ref var p in _pieces.AsSpan())
        {
            var r = p.Renderer;
            p.Eligible = Eligible(r);
            if (p.Eligible && layer < 0) layer = r.GameObject.Layer;
            // One batch draws on one layer; pieces moved elsewhere draw on their own.
            p.Eligible &= r.GameObject.Layer == layer;
            if (!p.Eligible) continue;
            p.Mesh = r.Mesh!;
            p.MeshVersion = p.Mesh.Version;
            p.Material = r.Material!;
            p.Color = p.Material.Color;
            p.Layer = layer;
            p.First = vertices;
            p.Count = p.Mesh.Positions.Length;
            vertices += p.Count;
            indices += p.Mesh.Indices.Length;
        }
        if (vertices == 0) return;
        Layer = layer;
        _positions = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _colors = new Color[vertices];
        var idx = new int[indices];
        int at = 0;
        foreach (ref var p in _pieces.AsSpan())
        {
            if (!p.Eligible) continue;
            var tint = p.Color;
            var vc = p.Mesh.Colors;
            for (int i = 0; i < p.Count; i++) _colors[p.First + i] = vc != null ? vc[i] * tint : tint;
            foreach (int k in p.Mesh.Indices) idx[at++] = k + p.First;
            p.Renderer.BatchedBy = this;
            PieceCount++;
        }
        Mesh = new Mesh(GameObject.Name + " batch", _positions, _normals, idx, colors: _colors) { Dynamic = true };
    }
}
