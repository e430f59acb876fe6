using System.Numerics;

namespace Breachline.Engine.Navigation;

/// <summary>
/// Walks its object along routes of the scene's graph, keeping its feet on the floor. Planning is
/// immediate: after <see cref="SetDestination"/> the route is there. Velocity changes at once (no
/// acceleration) and the object is not turned; bodies face where they like from <see cref="Velocity"/>.
/// When the graph is re-baked the agent plans again from where it stands.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavMeshPath _path = new();
    private NavMesh? _mesh;
    private int _cell = -1;
    private int _next;          // index of the corner walked toward
    private int _meshVersion = -1;
    private bool _hasDestination;

    /// <summary>Metres per second along the route.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>The agent stops once the route left is this short.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Holds the agent where it is; the route is kept.</summary>
    public bool IsStopped { get; set; }
    /// <summary>Height of the object's origin above the floor it walks on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Movement of the last frame, metres per second; exactly zero when the agent did not move.</summary>
    public Vector3 Velocity { get; private set; }
    public Vector3 Destination { get; private set; }
    public bool HasPath => _hasDestination && _path.CornerCount > 0;
    public NavMeshPathStatus PathStatus => _hasDestination ? _path.Status : NavMeshPathStatus.Invalid;
    public NavMeshPath Path => _path;
    public bool IsOnNavMesh => Mesh.IsBaked && _cell >= 0 && Mesh.IsValidCell(_cell);

    /// <summary>Length of the route left from where the agent stands; 0 without a route.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var corners = _path.Corners;
            if (_next >= corners.Length) return 0f;
            float sum = Vector3.Distance(Feet, corners[_next]);
            for (int i = _next + 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    private NavMesh Mesh => _mesh ??= NavMesh.Of(Scene);

    private Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>Plans to the graph point nearest <paramref name="target"/>. False (and no route) when the agent
    /// or the target is off the graph.</summary>
    public bool SetDestination(Vector3 target)
    {
        Refresh();
        _hasDestination = false;
        _path.Clear();
        _next = 0;
        if (_cell < 0) return false;
        int goal = Mesh.FindCell(target, Mesh.Settings.AgentHeight, out var goalPoint);
        if (goal < 0) return false;
        Destination = goalPoint;
        _hasDestination = true;
        var feet = Feet;
        Mesh.PlanFromCell(_cell, new Vector3(feet.X, Mesh.HeightAt(_cell, feet.X, feet.Z), feet.Z), goal, goalPoint, _path);
        _next = _path.CornerCount > 1 ? 1 : _path.CornerCount;
        return true;
    }

    public void ResetPath()
    {
        _hasDestination = false;
        _path.Clear();
        _next = 0;
    }

    /// <summary>Moves the agent at once to the graph point nearest <paramref name="position"/> and drops its route.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        int cell = Mesh.FindCell(position, Mesh.Settings.AgentHeight, out var at);
        if (cell < 0) return false;
        _cell = cell;
        _meshVersion = Mesh.Version;
        Transform.Position = at + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    protected internal override void OnEnable() => _meshVersion = -1;

    /// <summary>Finds the agent's cell again after a (re-)bake, re-planning a route it still has.</summary>
    private void Refresh()
    {
        var mesh = Mesh;
        mesh.Flush();
        if (_meshVersion == mesh.Version && (_cell < 0 || mesh.IsValidCell(_cell))) return;
        _meshVersion = mesh.Version;
        _cell = mesh.IsBaked ? mesh.FindCell(Feet, mesh.Settings.AgentHeight, out _) : -1;
        if (_hasDestination)
        {
            if (_cell < 0)
            {
                _path.Clear();
                _next = 0;
                return;
            }
            int goal = mesh.FindCell(Destination, mesh.Settings.AgentHeight, out var goalPoint);
            if (goal < 0)
            {
                ResetPath();
                return;
            }
            var feet = Feet;
            mesh.PlanFromCell(_cell, new Vector3(feet.X, mesh.HeightAt(_cell, feet.X, feet.Z), feet.Z), goal, goalPoint, _path);
            _next = _path.CornerCount > 1 ? 1 : _path.CornerCount;
        }
    }

    protected internal override void Update()
    {
        Refresh();
        float dt = Time.DeltaTime;
        if (IsStopped || !HasPath || _cell < 0 || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        float left = RemainingDistance;
        float budget = MathF.Min(Speed * dt, left - StoppingDistance);
        if (budget <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var start = Feet;
        var p = start;
        var corners = _path.Corners;
        while (budget > 0f && _next < corners.Length)
        {
            var seg = corners[_next] - p;
            float len = seg.Length();
            if (len <= budget)
            {
                p = corners[_next++];
                budget -= len;
            }
            else
            {
                p += seg * (budget / len);
                budget = 0f;
            }
        }
        var mesh = Mesh;
        _cell = mesh.Track(_cell, start, p);
        if (_cell >= 0) p.Y = mesh.HeightAt(_cell, p.X, p.Z);
        Transform.Position = p + new Vector3(0f, BaseOffset, 0f);
        Velocity = (p - start) / dt;
    }
}
