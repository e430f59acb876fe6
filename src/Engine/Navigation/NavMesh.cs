using System.Numerics;
using Breachline.Engine.Physics;

namespace Breachline.Engine.Navigation;

/// <summary>
/// The walkable graph of one scene. A grid of columns over the level; each column holds the walkable
/// surfaces found by casting down through it (several per column on multi-storey levels). A surface is
/// walkable when it is flat enough and an agent-sized box above it is free; neighbouring surfaces link when
/// their heights differ by at most a step, so stairs and ramps connect and walls do not.
/// Changes to the level are applied by re-baking the region they touch (<see cref="Rebake"/>, or
/// <see cref="MarkDirty"/> to do it before the next query, which is what <see cref="NavMeshObstacle"/> uses).
/// Queries reuse their buffers and allocate nothing once the graph is baked.
/// </summary>
public sealed class NavMesh
{
    // Neighbour directions: four sides, then four diagonals.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private const float SurfaceGap = 0.01f;  // how far below a found surface the next cast starts

    private readonly Scene _scene;
    private readonly Collider[] _overlap = new Collider[32];
    private readonly RaycastHit[] _rayHits = new RaycastHit[16];
    private readonly List<NavBounds> _dirty = new();

    private NavBakeSettings _settings = new();
    private float _cs, _ox, _oz, _top, _bottom, _cosSlope;
    private int _nx, _nz, _layers;
    private float[] _y = Array.Empty<float>();       // surface height per cell (column * layers + layer)
    private byte[] _count = Array.Empty<byte>();     // surfaces per column, topmost first
    private sbyte[] _link = Array.Empty<sbyte>();    // per cell and direction: layer in the neighbour column, or -1

    // Search state, sized to the grid; stamps spare clearing between searches.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Open;   // stamp of the search that reached it
        public int Closed; // stamp of the search that finished it
    }

    // One record per cell keeps a search step to one memory fetch per neighbour.
    private Node[] _nodes = Array.Empty<Node>();
    private int _stamp;
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private int[] _cellPath = new int[256];

    private NavMesh(Scene scene) => _scene = scene;

    /// <summary>The graph of a scene, created empty on first use; levels call <see cref="Bake"/> after building.</summary>
    public static NavMesh Of(Scene scene) => scene.GetService(static s => new NavMesh(s));

    public bool IsBaked { get; private set; }
    public NavBakeSettings Settings => _settings;
    /// <summary>Grows on every bake and re-bake, so agents know to re-plan.</summary>
    public int Version { get; private set; }
    public NavBounds Bounds { get; private set; }
    public int ColumnsX => _nx;
    public int ColumnsZ => _nz;

    /// <summary>Walkable cells in the graph.</summary>
    public int CellCount
    {
        get
        {
            int n = 0;
            foreach (var c in _count) n += c;
            return n;
        }
    }

    // ---- baking ----------------------------------------------------------------------------------------

    public void Bake(NavBakeSettings? settings = null)
    {
        settings ??= _settings;
        settings.Validate();
        _settings = settings;
        _dirty.Clear();
        _cs = settings.CellSize;
        _layers = settings.MaxLayers;
        _cosSlope = MathF.Cos(settings.MaxSlope * MathUtil.Deg2Rad);

        var bounds = settings.Bounds ?? StaticBounds(settings.WalkableMask | settings.ObstacleMask);
        Bounds = bounds;
        _ox = bounds.Min.X;
        _oz = bounds.Min.Z;
        _top = bounds.Max.Y + settings.AgentHeight;
        _bottom = bounds.Min.Y - 0.5f;
        var size = bounds.Size;
        long nx = Math.Max(1, (long)MathF.Ceiling(size.X / _cs));
        long nz = Math.Max(1, (long)MathF.Ceiling(size.Z / _cs));
        // A runaway bounds box would otherwise take all memory.
        if (nx * nz * _layers > 64_000_000) throw new ArgumentException($"navigation grid too large ({nx} x {nz} columns)");
        _nx = (int)nx;
        _nz = (int)nz;
        int columns = _nx * _nz;
        int cells = columns * _layers;
        if (_y.Length != cells)
        {
            _y = new float[cells];
            _link = new sbyte[cells * 8];
            _nodes = new Node[cells];
            _stamp = 0;
        }
        if (_count.Length != columns) _count = new byte[columns];
        Array.Clear(_count);
        Array.Fill(_link, (sbyte)-1);

        Physics.SyncTransforms();
        for (int iz = 0; iz < _nz; iz++)
            for (int ix = 0; ix < _nx; ix++)
                ScanColumn(ix, iz);
        LinkRange(0, 0, _nx - 1, _nz - 1);
        IsBaked = true;
        Version++;
    }

    /// <summary>
    /// Samples again the columns a changed region can affect (the region grown by the agent radius) and
    /// relinks them: a broken wall opens, a placed barricade closes. Outside the baked grid nothing changes.
    /// </summary>
    public void Rebake(NavBounds region)
    {
        if (!IsBaked) return;
        float grow = _settings.AgentRadius + _cs;
        int x0 = Math.Max(0, ColumnX(region.Min.X - grow)), x1 = Math.Min(_nx - 1, ColumnX(region.Max.X + grow));
        int z0 = Math.Max(0, ColumnZ(region.Min.Z - grow)), z1 = Math.Min(_nz - 1, ColumnZ(region.Max.Z + grow));
        if (x0 > x1 || z0 > z1) return;
        Physics.SyncTransforms();
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
                ScanColumn(ix, iz);
        // Links of the ring around the region point into it and must follow its new layers.
        LinkRange(Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), Math.Min(_nx - 1, x1 + 1), Math.Min(_nz - 1, z1 + 1));
        Version++;
    }

    /// <summary>Queues a re-bake of the region before the next query, when the colliders have settled.</summary>
    public void MarkDirty(NavBounds region)
    {
        if (IsBaked) _dirty.Add(region);
    }

    private void FlushDirty()
    {
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++) Rebake(_dirty[i]);
        _dirty.Clear();
    }

    private PhysicsWorld Physics => _scene.Physics;

    private NavBounds StaticBounds(int mask)
    {
        bool any = false;
        NavBounds all = default;
        foreach (var go in _scene.Objects)
        {
            if (!go.ActiveInHierarchy || !Layers.Contains(mask, go.Layer)) continue;
            foreach (var comp in go.Components)
            {
                if (comp is not Collider c || c.IsTrigger || !c.IsActiveAndEnabled || !IsStatic(c)) continue;
                if (!ColliderBounds.TryGet(c, out var b)) continue;
                all = any ? all.Encapsulate(b) : b;
                any = true;
            }
        }
        return any ? all : new NavBounds(Vector3.Zero, Vector3.Zero);
    }

    // Anything carried by a rigidbody (players, bots, thrown gadgets) is not level geometry.
    private static bool IsStatic(Collider c) => c.AttachedRigidbody == null;

    private void ScanColumn(int ix, int iz)
    {
        int col = iz * _nx + ix;
        int n = 0;
        float x = _ox + (ix + 0.5f) * _cs, z = _oz + (iz + 0.5f) * _cs;
        int mask = _settings.WalkableMask | _settings.ObstacleMask;
        float y = _top;
        int guard = 1024;
        while (y > _bottom && n < _layers && guard-- > 0)
        {
            // All hits, so that a cast starting inside a solid (the one just found, or a crate resting on the
            // floor) still sees the next surface below it, however close.
            int count = Physics.RaycastAll(new Vector3(x, y, z), -Vector3.UnitY, _rayHits, y - _bottom, mask);
            int found = -1;
            for (int i = 0; i < count; i++)
                if (_rayHits[i].Distance > 1e-4f) { found = i; break; }
            if (found < 0) break;
            var hit = _rayHits[found];
            float sy = hit.Point.Y;
            var c = hit.Collider;
            if (hit.Normal.Y >= _cosSlope && Layers.Contains(_settings.WalkableMask, c.GameObject.Layer) && IsStatic(c)
                && HasRoom(x, sy, z, mask) && !IsLedge(x, sy, z, mask))
                _y[col * _layers + n++] = sy;
            y = sy - SurfaceGap;
        }
        _count[col] = (byte)n;
    }

    /// <summary>Room for an agent standing at the point: nothing static between step height and head height.</summary>
    private bool HasRoom(float x, float y, float z, int mask)
    {
        var s = _settings;
        float half = (s.AgentHeight - s.StepHeight) * 0.5f;
        var center = new Vector3(x, y + s.StepHeight + half, z);
        int n = Physics.OverlapBox(center, new Vector3(MathF.Max(s.AgentRadius, 1e-3f), half, MathF.Max(s.AgentRadius, 1e-3f)),
            Quaternion.Identity, _overlap, mask);
        for (int i = 0; i < n; i++)
            if (IsStatic(_overlap[i])) return false;
        return true;
    }

    /// <summary>
    /// True when floor ends within an agent radius of the point (slab edges, stair sides, wall tops), so agents
    /// keep off drops the way walls keep them off by head room. Walls count as support: head room handles them.
    /// </summary>
    private bool IsLedge(float x, float y, float z, int mask)
    {
        float r = _settings.AgentRadius, climb = _settings.StepHeight;
        if (r <= 0f) return false;
        float diag = r * 0.70710677f;
        for (int d = 0; d < 8; d++)
        {
            float ox = d < 4 ? Dx[d] * r : Dx[d] * diag, oz = d < 4 ? Dz[d] * r : Dz[d] * diag;
            if (!Physics.Raycast(new Vector3(x + ox, y + climb, z + oz), -Vector3.UnitY, out _, 2f * climb + SurfaceGap, mask)) return true;
        }
        return false;
    }

    private void LinkRange(int x0, int z0, int x1, int z1)
    {
        float climb = _settings.StepHeight;
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * _nx + ix;
                int baseCell = col * _layers;
                for (int l = 0; l < _layers; l++)
                {
                    int cell = baseCell + l;
                    for (int d = 0; d < 4; d++)
                        _link[cell * 8 + d] = l < _count[col] ? (sbyte)NearestLayer(ix + Dx[d], iz + Dz[d], _y[cell], climb) : (sbyte)-1;
                }
            }
        // Diagonals only where both side-steps are open, so corners are not cut.
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * _nx + ix;
                for (int l = 0; l < _layers; l++)
                {
                    int cell = col * _layers + l;
                    for (int d = 4; d < 8; d++) _link[cell * 8 + d] = l < _count[col] ? (sbyte)DiagonalLayer(cell, d, climb) : (sbyte)-1;
                }
            }
    }

    private int NearestLayer(int ix, int iz, float y, float climb)
    {
        if (ix < 0 || iz < 0 || ix >= _nx || iz >= _nz) return -1;
        int col = iz * _nx + ix;
        int best = -1;
        float bestDy = float.MaxValue;
        for (int l = 0; l < _count[col]; l++)
        {
            float dy = MathF.Abs(_y[col * _layers + l] - y);
            if (dy <= climb && dy < bestDy)
            {
                bestDy = dy;
                best = l;
            }
        }
        return best;
    }

    private int DiagonalLayer(int cell, int d, float climb)
    {
        int dirX = Dx[d] > 0 ? 0 : 1, dirZ = Dz[d] > 0 ? 2 : 3;
        int viaX = Neighbour(cell, dirX), viaZ = Neighbour(cell, dirZ);
        if (viaX < 0 || viaZ < 0) return -1;
        int a = Neighbour(viaX, dirZ), b = Neighbour(viaZ, dirX);
        if (a < 0 || a != b || MathF.Abs(_y[a] - _y[cell]) > climb) return -1;
        return a % _layers;
    }

    /// <summary>The cell reached from <paramref name="cell"/> in direction <paramref name="d"/>, or -1.</summary>
    private int Neighbour(int cell, int d)
    {
        int l = _link[cell * 8 + d];
        if (l < 0) return -1;
        int col = cell / _layers;
        int ix = col % _nx + Dx[d], iz = col / _nx + Dz[d];
        return (iz * _nx + ix) * _layers + l;
    }

    // ---- geometry helpers ------------------------------------------------------------------------------

    private int ColumnX(float x) => (int)MathF.Floor((x - _ox) / _cs);
    private int ColumnZ(float z) => (int)MathF.Floor((z - _oz) / _cs);

    private Vector3 CellCenter(int cell)
    {
        int col = cell / _layers;
        return new Vector3(_ox + (col % _nx + 0.5f) * _cs, _y[cell], _oz + (col / _nx + 0.5f) * _cs);
    }

    /// <summary>Nearest walkable cell to a point within <paramref name="radius"/>, and the nearest point on it.</summary>
    private int NearestCell(Vector3 p, float radius, out Vector3 onCell, out float distance)
    {
        onCell = default;
        distance = float.MaxValue;
        if (!IsBaked || !(radius >= 0f)) return -1;
        int x0 = Math.Max(0, ColumnX(p.X - radius)), x1 = Math.Min(_nx - 1, ColumnX(p.X + radius));
        int z0 = Math.Max(0, ColumnZ(p.Z - radius)), z1 = Math.Min(_nz - 1, ColumnZ(p.Z + radius));
        float best = radius * radius;
        int bestCell = -1;
        float inset = _cs * 0.5f - 1e-4f; // keep returned points inside their own column
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * _nx + ix;
                int count = _count[col];
                if (count == 0) continue;
                float cx = _ox + (ix + 0.5f) * _cs, cz = _oz + (iz + 0.5f) * _cs;
                float qx = Math.Clamp(p.X, cx - inset, cx + inset), qz = Math.Clamp(p.Z, cz - inset, cz + inset);
                float h2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
                if (h2 > best) continue;
                for (int l = 0; l < count; l++)
                {
                    int cell = col * _layers + l;
                    float dy = _y[cell] - p.Y;
                    float d2 = h2 + dy * dy;
                    if (d2 > best) continue;
                    best = d2;
                    bestCell = cell;
                    onCell = new Vector3(qx, _y[cell], qz);
                }
            }
        if (bestCell >= 0) distance = MathF.Sqrt(best);
        return bestCell;
    }

    // ---- queries ---------------------------------------------------------------------------------------

    /// <summary>The walkable point nearest to <paramref name="point"/>, if one lies within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        FlushDirty();
        hit = default;
        int cell = NearestCell(point, maxDistance, out var at, out float dist);
        if (cell < 0) return false;
        hit = new NavMeshHit { Position = at, Distance = dist, Hit = true, Cell = cell };
        return true;
    }

    /// <summary>
    /// Plans a route between two points near the graph (each snapped within the agent height). Returns true
    /// for a complete or partial route; <see cref="NavMeshPath.Status"/> tells which.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        FlushDirty();
        path.Clear();
        float snap = _settings.AgentHeight;
        int start = NearestCell(from, snap, out var startPoint, out _);
        int goal = NearestCell(to, snap, out var goalPoint, out _);
        if (start < 0 || goal < 0) return false;
        return PlanFromCell(start, startPoint, goal, goalPoint, path);
    }

    internal bool PlanFromCell(int start, Vector3 startPoint, int goal, Vector3 goalPoint, NavMeshPath path)
    {
        path.Clear();
        int end = Search(start, goal);
        bool complete = end == goal;
        var endPoint = complete ? goalPoint : CellCenter(end);
        int n = BuildCellPath(start, end);
        StringPull(n, startPoint, endPoint, path);
        path.Status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    /// <summary>Cells the last search closed (for figures).</summary>
    internal int LastExpanded { get; private set; }

    /// <summary>A* over the links; returns the goal, or the reached cell nearest to it when the goal is cut off.</summary>
    private int Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        int stamp = _stamp;
        LastExpanded = 0;
        var goalC = CellCenter(goal);
        _heapCount = 0;
        _nodes[start] = new Node { G = 0f, Parent = -1, Open = stamp };
        float h0 = Estimate(CellCenter(start), goalC);
        Push(h0, start);
        int closest = start;
        float closestH = h0;
        float diag = _cs * MathF.Sqrt(2f);
        while (_heapCount > 0)
        {
            int c = Pop();
            ref var node = ref _nodes[c];
            if (node.Closed == stamp) continue;
            node.Closed = stamp;
            LastExpanded++;
            if (c == goal) return goal;
            int col = c / _layers;
            int ix = col % _nx, iz = col / _nx;
            float cx = _ox + (ix + 0.5f) * _cs, cz = _oz + (iz + 0.5f) * _cs, cy = _y[c];
            var cc = new Vector3(cx, cy, cz);
            float h = Estimate(cc, goalC);
            if (h < closestH)
            {
                closestH = h;
                closest = c;
            }
            float gc = node.G;
            int linkBase = c * 8;
            for (int d = 0; d < 8; d++)
            {
                int l = _link[linkBase + d];
                if (l < 0) continue;
                int nb = (col + Dx[d] + Dz[d] * _nx) * _layers + l;
                ref var next = ref _nodes[nb];
                if (next.Closed == stamp) continue;
                float ny = _y[nb];
                float dy = ny - cy;
                float run = d < 4 ? _cs : diag;
                float ng = gc + MathF.Sqrt(run * run + dy * dy);
                if (next.Open == stamp && ng >= next.G) continue;
                next.Open = stamp;
                next.G = ng;
                next.Parent = c;
                // A slightly eager estimate breaks ties toward the goal and expands far fewer cells.
                var nc = new Vector3(cx + Dx[d] * _cs, ny, cz + Dz[d] * _cs);
                Push(ng + Estimate(nc, goalC) * 1.001f, nb);
            }
        }
        return closest;
    }

    /// <summary>Lower bound of the walk between two cells: the 8-way grid distance, with the climb on top.</summary>
    private static float Estimate(Vector3 a, Vector3 b)
    {
        float dx = MathF.Abs(a.X - b.X), dz = MathF.Abs(a.Z - b.Z), dy = a.Y - b.Y;
        float flat = MathF.Max(dx, dz) + 0.41421357f * MathF.Min(dx, dz);
        return MathF.Sqrt(flat * flat + dy * dy);
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>Cells from start to end into the path buffer, in walking order; returns how many.</summary>
    private int BuildCellPath(int start, int end)
    {
        int n = 0;
        for (int c = end; c >= 0; c = c == start ? -1 : _nodes[c].Parent)
        {
            if (n == _cellPath.Length) Array.Resize(ref _cellPath, n * 2);
            _cellPath[n++] = c;
        }
        Array.Reverse(_cellPath, 0, n);
        return n;
    }

    /// <summary>Keeps only the corners the route needs: each kept point sees the furthest cell it can walk straight to.</summary>
    private void StringPull(int n, Vector3 startPoint, Vector3 endPoint, NavMeshPath path)
    {
        path.Add(startPoint);
        if (n <= 1)
        {
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-8f) path.Add(endPoint);
            return;
        }
        int anchor = 0;
        var anchorPoint = startPoint;
        int lastSeen = 0;
        for (int k = 1; k < n; k++)
        {
            var target = k == n - 1 ? endPoint : CellCenter(_cellPath[k]);
            if (Walk(_cellPath[anchor], anchorPoint, target, out int reached) && reached == _cellPath[k])
            {
                lastSeen = k;
                continue;
            }
            if (lastSeen == anchor)
            {
                // Not even the next cell is in plain sight from an off-centre point: go by this cell's centre.
                var centre = CellCenter(_cellPath[anchor]);
                if (Vector3.DistanceSquared(centre, anchorPoint) < 1e-8f)
                {
                    lastSeen = k; // neighbours always see each other's centres; keep going regardless
                    centre = CellCenter(_cellPath[k]);
                    anchor = k;
                }
                path.Add(centre);
                anchorPoint = centre;
                k = anchor;
                continue;
            }
            anchor = lastSeen;
            anchorPoint = CellCenter(_cellPath[anchor]);
            path.Add(anchorPoint);
            k = anchor;
        }
        if (Vector3.DistanceSquared(path.Corners[^1], endPoint) > 1e-8f) path.Add(endPoint);
    }

    /// <summary>
    /// Follows the links along the straight line from <paramref name="a"/> (in <paramref name="cell"/>) to the
    /// column of <paramref name="b"/>. True with the cell there when the whole line is walkable; false with
    /// the last cell reached when the line runs into a wall or off an edge.
    /// </summary>
    internal bool Walk(int cell, Vector3 a, Vector3 b, out int reached)
    {
        reached = cell;
        int col = cell / _layers;
        int ix = col % _nx, iz = col / _nx;
        float gx = (a.X - _ox) / _cs, gz = (a.Z - _oz) / _cs;
        int tx = Math.Clamp(ColumnX(b.X), 0, _nx - 1), tz = Math.Clamp(ColumnZ(b.Z), 0, _nz - 1);
        float dx = (b.X - _ox) / _cs - gx, dz = (b.Z - _oz) / _cs - gz;
        int sx = Math.Sign(tx - ix), sz = Math.Sign(tz - iz);
        float tMaxX = sx > 0 ? (ix + 1 - gx) / dx : sx < 0 ? (gx - ix) / -dx : float.MaxValue;
        float tMaxZ = sz > 0 ? (iz + 1 - gz) / dz : sz < 0 ? (gz - iz) / -dz : float.MaxValue;
        float tDx = sx != 0 ? 1f / MathF.Abs(dx) : float.MaxValue, tDz = sz != 0 ? 1f / MathF.Abs(dz) : float.MaxValue;
        if (float.IsNaN(tMaxX) || tMaxX < 0f) tMaxX = 0f;
        if (float.IsNaN(tMaxZ) || tMaxZ < 0f) tMaxZ = 0f;
        int guard = Math.Abs(tx - ix) + Math.Abs(tz - iz) + 2;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            bool stepX, stepZ;
            if (ix == tx) { stepX = false; stepZ = true; }
            else if (iz == tz) { stepX = true; stepZ = false; }
            else if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f) { stepX = true; stepZ = true; }
            else { stepX = tMaxX < tMaxZ; stepZ = !stepX; }
            int d = stepX && stepZ ? (sx > 0 ? (sz > 0 ? 4 : 5) : (sz > 0 ? 6 : 7))
                : stepX ? (sx > 0 ? 0 : 1) : (sz > 0 ? 2 : 3);
            int next = Neighbour(cell, d);
            if (next < 0) return false;
            cell = next;
            reached = cell;
            if (stepX) { ix += sx; tMaxX += tDx; }
            if (stepZ) { iz += sz; tMaxZ += tDz; }
        }
        return ix == tx && iz == tz;
    }

    /// <summary>Floor height at a point of a cell, blended with its linked neighbours so stairs read as a ramp.</summary>
    internal float HeightAt(int cell, float x, float z)
    {
        var c = CellCenter(cell);
        float fx = Math.Clamp((x - c.X) / _cs, -1f, 1f), fz = Math.Clamp((z - c.Z) / _cs, -1f, 1f);
        int nx = Neighbour(cell, fx >= 0f ? 0 : 1), nz = Neighbour(cell, fz >= 0f ? 2 : 3);
        int nd = Neighbour(cell, fx >= 0f ? (fz >= 0f ? 4 : 5) : (fz >= 0f ? 6 : 7));
        float y0 = c.Y;
        float yx = nx >= 0 ? _y[nx] : y0, yz = nz >= 0 ? _y[nz] : y0;
        float yd = nd >= 0 ? _y[nd] : (yx + yz) * 0.5f;
        float ax = MathF.Abs(fx), az = MathF.Abs(fz);
        return (y0 + (yx - y0) * ax) * (1f - az) + (yz + (yd - yz) * ax) * az;
    }

    /// <summary>The cell an agent stands on, by following the links from its last cell, or the nearest one.</summary>
    internal int Track(int cell, Vector3 from, Vector3 to)
    {
        if (cell >= 0 && IsValidCell(cell) && Walk(cell, from, to, out int reached)) return reached;
        return NearestCell(to, _settings.AgentHeight, out _, out _);
    }

    internal int FindCell(Vector3 p, float radius, out Vector3 onCell)
    {
        FlushDirty();
        return NearestCell(p, radius, out onCell, out _);
    }

    internal bool IsValidCell(int cell)
    {
        if (cell < 0 || cell >= _y.Length) return false;
        return cell % _layers < _count[cell / _layers];
    }

    internal void Flush() => FlushDirty();
}
