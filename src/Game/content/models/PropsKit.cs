using System.Collections.Concurrent;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Content.Models;

/// <summary>
/// The look of a model part: base colour, whether it glows (unlit) and how hot it shows in thermal view.
/// Each built model gets its own materials, so tinting one gun leaves the others alone.
/// </summary>
internal readonly record struct Finish(Color Color, bool Unlit = false, float Heat = 0f, bool Transparent = false)
{
    public Material Make(string name)
    {
        var material = new Material(name, Color) { Unlit = Unlit, Transparent = Transparent };
        if (Heat > 0f) material.SetFloat("_Heat", Heat);
        return material;
    }
}

/// <summary>The shared palette of gun, gadget and prop parts.</summary>
internal static class Finishes
{
    public static readonly Dictionary<string, Finish> All = new(StringComparer.Ordinal)
    {
        ["metal"] = new(new Color(0.16f, 0.16f, 0.17f)),
        ["steel"] = new(new Color(0.42f, 0.43f, 0.45f)),
        ["polymer"] = new(new Color(0.09f, 0.09f, 0.1f)),
        ["wood"] = new(new Color(0.46f, 0.27f, 0.13f)),
        ["woodDark"] = new(new Color(0.33f, 0.19f, 0.09f)),
        ["woodLight"] = new(new Color(0.6f, 0.44f, 0.27f)),
        ["tan"] = new(new Color(0.6f, 0.52f, 0.38f)),
        ["olive"] = new(new Color(0.3f, 0.34f, 0.2f)),
        ["rubber"] = new(new Color(0.05f, 0.05f, 0.05f)),
        ["white"] = new(new Color(0.85f, 0.85f, 0.82f)),
        ["yellow"] = new(new Color(0.95f, 0.78f, 0.12f)),
        ["orange"] = new(new Color(0.9f, 0.45f, 0.1f)),
        ["gasGreen"] = new(new Color(0.55f, 0.8f, 0.15f)),
        ["putty"] = new(new Color(0.78f, 0.74f, 0.62f)),
        ["navy"] = new(new Color(0.1f, 0.13f, 0.22f)),
        ["cloth"] = new(new Color(0.22f, 0.25f, 0.16f)),
        ["glass"] = new(new Color(0.25f, 0.4f, 0.45f, 0.45f), Transparent: true),
        ["lens"] = new(new Color(0.1f, 0.16f, 0.22f)),
        ["redLight"] = new(new Color(1f, 0.12f, 0.08f), Unlit: true, Heat: 0.6f),
        ["greenLight"] = new(new Color(0.2f, 1f, 0.3f), Unlit: true, Heat: 0.4f),
        ["blueLight"] = new(new Color(0.3f, 0.7f, 1f), Unlit: true, Heat: 0.5f),
        ["cyanLight"] = new(new Color(0.3f, 1f, 0.95f), Unlit: true, Heat: 0.4f),
        ["wire"] = new(new Color(0.55f, 0.56f, 0.58f)),
        ["skin"] = new(new Color(0.78f, 0.6f, 0.48f), Heat: 1f),
        ["uniform"] = new(new Color(0.28f, 0.3f, 0.24f), Heat: 0.75f),
        ["concrete"] = new(new Color(0.62f, 0.6f, 0.57f)),
        ["floor"] = new(new Color(0.36f, 0.35f, 0.33f)),
        ["backdrop"] = new(new Color(0.26f, 0.29f, 0.34f)),
    };
}

/// <summary>A model made once and stamped out many times: meshes are shared, objects and materials are new each time.</summary>
internal sealed class ModelRecipe
{
    internal sealed record GroupDef(string Name, Vector3 Pivot);
    internal sealed record PartDef(int Group, string Finish, Mesh Mesh);
    internal sealed record PointDef(int Group, string Name, Vector3 LocalPosition, Quaternion LocalRotation);

    public required string Name { get; init; }
    public required IReadOnlyList<GroupDef> Groups { get; init; } // 0 is the root
    public required IReadOnlyList<PartDef> Parts { get; init; }
    public required IReadOnlyList<PointDef> Points { get; init; }

    /// <summary>Bounds of all parts in model space.</summary>
    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }

    public GameObject Instantiate(Scene scene, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = scene.CreateObject(Name, position, rotation, parent);
        var objects = new GameObject[Groups.Count];
        objects[0] = root;
        for (int g = 1; g < Groups.Count; g++)
        {
            objects[g] = root.CreateChild(Groups[g].Name);
            objects[g].Transform.LocalPosition = Groups[g].Pivot;
        }
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        var used = new bool[Groups.Count];
        foreach (var part in Parts)
        {
            if (!materials.TryGetValue(part.Finish, out var mat))
                materials[part.Finish] = mat = Finishes.All[part.Finish].Make(part.Finish);
            // The first piece of a group sits on the group's own object, so hiding it hides the look too.
            var host = used[part.Group] ? objects[part.Group].CreateChild(part.Finish) : objects[part.Group];
            used[part.Group] = true;
            host.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = part.Mesh;
                r.Material = mat;
            });
        }
        foreach (var p in Points)
        {
            var point = objects[p.Group].CreateChild(p.Name);
            point.Transform.LocalPosition = p.LocalPosition;
            point.Transform.LocalRotation = p.LocalRotation;
        }
        return root;
    }

    private static readonly ConcurrentDictionary<string, ModelRecipe> Cache = new(StringComparer.Ordinal);

    /// <summary>The recipe under <paramref name="key"/>, made on first use.</summary>
    public static ModelRecipe Cached(string key, Func<ModelRecipe> make) => Cache.GetOrAdd(key, _ => make());
}

/// <summary>
/// Builds a model from primitives in model space (metres, Y up, forward -Z), sorted by finish into one mesh
/// each, optionally in named groups that become child objects (a magazine that moves on reload).
/// </summary>
internal sealed class ModelKit
{
    private readonly string _name;
    private readonly List<ModelRecipe.GroupDef> _groups = new() { new ModelRecipe.GroupDef("", Vector3.Zero) };
    private readonly Dictionary<(int Group, string Finish), MeshBuilder> _builders = new();
    private readonly List<ModelRecipe.PointDef> _points = new();
    private int _group;

    public ModelKit(string name) => _name = name;

    private Vector3 Pivot => _groups[_group].Pivot;

    private MeshBuilder BuilderFor(string finish)
    {
        if (!Finishes.All.ContainsKey(finish)) throw new ArgumentException($"unknown finish '{finish}'", nameof(finish));
        if (!_builders.TryGetValue((_group, finish), out var builder)) _builders[(_group, finish)] = builder = new MeshBuilder();
        return builder;
    }

    /// <summary>Parts and points that follow belong to a child object named <paramref name="name"/> whose origin is <paramref name="pivot"/>.</summary>
    public ModelKit Group(string name, Vector3 pivot)
    {
        _groups.Add(new ModelRecipe.GroupDef(name, pivot));
        _group = _groups.Count - 1;
        return this;
    }

    public ModelKit EndGroup()
    {
        _group = 0;
        return this;
    }

    private Matrix4x4 Place(Vector3 center, Vector3 eulerDeg) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.Euler(eulerDeg)) * Matrix4x4.CreateTranslation(center - Pivot);

    public ModelKit Box(string finish, Vector3 center, Vector3 size, Vector3 eulerDeg = default)
    {
        BuilderFor(finish).AddBox(Vector3.Zero, size, Place(center, eulerDeg));
        return this;
    }

    /// <summary>A cylinder from <paramref name="start"/> running <paramref name="length"/> forward (-Z).</summary>
    public ModelKit TubeZ(string finish, Vector3 start, float length, float radius, float endRadius = -1f, int segments = 14)
    {
        var m = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(start - Pivot);
        BuilderFor(finish).AddCylinder(Vector3.Zero, radius, length, segments, m, null, endRadius);
        return this;
    }

    /// <summary>A cylinder standing on <paramref name="bottom"/>, optionally tilted.</summary>
    public ModelKit TubeY(string finish, Vector3 bottom, float height, float radius, float topRadius = -1f, Vector3 eulerDeg = default, int segments = 14)
    {
        BuilderFor(finish).AddCylinder(Vector3.Zero, radius, height, segments, Place(bottom, eulerDeg), null, topRadius);
        return this;
    }

    /// <summary>A cylinder across the model (along X), centred on <paramref name="center"/>.</summary>
    public ModelKit TubeX(string finish, Vector3 center, float length, float radius, int segments = 14)
    {
        var m = Matrix4x4.CreateTranslation(0, -length / 2, 0) * Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(center - Pivot);
        BuilderFor(finish).AddCylinder(Vector3.Zero, radius, length, segments, m);
        return this;
    }

    public ModelKit Ball(string finish, Vector3 center, float radius, Vector3? scale = null, int rings = 8, int segments = 12)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(center - Pivot);
        BuilderFor(finish).AddSphere(Vector3.Zero, radius, rings, segments, m);
        return this;
    }

    /// <summary>A ring of small boxes around <paramref name="center"/> in the plane facing <paramref name="axis"/>.</summary>
    public ModelKit Ring(string finish, Vector3 center, float radius, float thickness, Vector3 axis, int pieces = 12)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        float seg = 2f * MathF.PI * radius / pieces * 1.15f;
        for (int i = 0; i < pieces; i++)
        {
            float a = i * MathF.PI * 2f / pieces;
            var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
            var tangent = Vector3.Cross(axis, dir);
            var m = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitZ, tangent)) * Matrix4x4.CreateTranslation(center + dir * radius - Pivot);
            BuilderFor(finish).AddBox(Vector3.Zero, new Vector3(thickness, thickness, seg), m);
        }
        return this;
    }

    /// <summary>A thin rod between two points (wire, bipod leg, strut).</summary>
    public ModelKit Rod(string finish, Vector3 from, Vector3 to, float radius, int segments = 8)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return this;
        var dir = d / len;
        var rot = FromTo(Vector3.UnitY, dir);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from - Pivot);
        BuilderFor(finish).AddCylinder(Vector3.Zero, radius, len, segments, m);
        return this;
    }

    /// <summary>A named empty child at a model-space point (a muzzle, a wire end), facing <paramref name="eulerDeg"/>.</summary>
    public ModelKit Point(string name, Vector3 position, Vector3 eulerDeg = default)
    {
        _points.Add(new ModelRecipe.PointDef(_group, name, position - Pivot, MathUtil.Euler(eulerDeg)));
        return this;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public ModelRecipe Build()
    {
        var parts = new List<ModelRecipe.PartDef>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var ((group, finish), b) in _builders.OrderBy(e => e.Key.Group).ThenBy(e => e.Key.Finish, StringComparer.Ordinal))
        {
            var mesh = b.Build($"{_name}/{_groups[group].Name}/{finish}");
            parts.Add(new ModelRecipe.PartDef(group, finish, mesh));
            var pivot = _groups[group].Pivot;
            min = Vector3.Min(min, mesh.BoundsMin + pivot);
            max = Vector3.Max(max, mesh.BoundsMax + pivot);
        }
        if (parts.Count == 0) min = max = Vector3.Zero;
        return new ModelRecipe { Name = _name, Groups = _groups.ToArray(), Parts = parts, Points = _points.ToArray(), BoundsMin = min, BoundsMax = max };
    }
}
