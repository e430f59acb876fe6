using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Gadgets;

/// <summary>
/// The scene's wall breaker: a wall's box is cut into a grid of blocks of its own material that fly off under
/// physics, tumble, settle and are put away after <see cref="Life"/> seconds. The blocks are made once per scene
/// and handed out again (the oldest first when all are out), so the bodies alive never pass <see cref="Capacity"/>
/// and a steady frame allocates nothing.
/// </summary>
public sealed class WallFracture : Component
{
    /// <summary>Blocks per scene: three walls bursting at once, each into its most pieces.</summary>
    public const int Capacity = 120;
    /// <summary>Edge of a block along a wall's width and height, metres: a fist-to-head sized chunk.</summary>
    public const float PieceSize = 0.42f;
    /// <summary>Most blocks one wall makes, whatever its size.</summary>
    public const int MaxPiecesPerWall = 40;
    /// <summary>How long a block stays out, seconds: long enough to land and lie still.</summary>
    public const float Life = 6f;
    /// <summary>Blocks knock into the level and each other but never push a player or fill his detectors.</summary>
    public const int FragmentLayer = 16;
    public const string FragmentsTag = "Fragments";
    /// <summary>Speed a block leaves the wall with, metres per second, before its random part.</summary>
    public const float BurstSpeed = 4f;
    /// <summary>A blast noted this long ago and this near still throws the pieces away from itself.</summary>
    public const float BlastMemory = 0.5f, BlastReach = 8f;
    /// <summary>Destruction sounds that can play at once.</summary>
    public const int Voices = 4;

    private static readonly int[] PlayerLayersIgnored = [2, 8, 11, 13];

    private GameObject[] _pieces = [];
    private Rigidbody[] _bodies = [];
    private MeshRenderer[] _looks = [];
    private float[] _outSince = [];
    private AudioSource[] _voices = [];
    private int _next, _nextVoice;
    private Vector3 _blastAt;
    private float _blastTime = float.NegativeInfinity;
    private Mesh? _cube;

    /// <summary>Blocks flying or lying right now.</summary>
    public int Out { get; private set; }
    /// <summary>Walls broken into pieces on this peer since the scene began.</summary>
    public int WallsBurst { get; private set; }
    public IReadOnlyList<GameObject> Pieces => _pieces;

    public static WallFracture Of(Scene scene)
    {
        if (scene.FindService<WallFracture>() is { IsDestroyed: false } pool) return pool;
        pool = scene.CreateObject("WallFracture").AddComponent<WallFracture>();
        scene.SetService(pool);
        return pool;
    }

    protected override void Awake() => Fill();

    private void Fill()
    {
        if (_pieces.Length > 0) return;
        foreach (int layer in PlayerLayersIgnored) Physics.IgnoreLayerCollision(FragmentLayer, layer);
        _cube = MeshBuilder.Box(Vector3.One, "fragment");
        _pieces = new GameObject[Capacity];
        _bodies = new Rigidbody[Capacity];
        _looks = new MeshRenderer[Capacity];
        _outSince = new float[Capacity];
        using (Scene.Building())
        {
            for (int i = 0; i < Capacity; i++)
            {
                var piece = GameObject.CreateChild("Fragment");
                piece.Tag = FragmentsTag;
                piece.Layer = FragmentLayer;
                piece.AddComponent<BoxCollider>(c =>
                {
                    c.Size = Vector3.One;
                    c.Friction = 0.8f;
                    c.Restitution = 0.1f;
                });
                _bodies[i] = piece.AddComponent<Rigidbody>(r =>
                {
                    r.Mass = 4f;
                    r.Drag = 0.1f;
                    r.AngularDrag = 0.4f;
                });
                _looks[i] = piece.AddComponent<MeshRenderer>(m => m.Mesh = _cube);
                piece.SetActive(false);
                _pieces[i] = piece;
            }
            _voices = new AudioSource[Voices];
            for (int i = 0; i < Voices; i++)
                _voices[i] = GameObject.CreateChild("BreakSound").AddComponent<AudioSource>(a =>
                {
                    a.MaxDistance = 40f;
                    a.MinDistance = 3f;
                    a.OutputGroup = AudioGroups.Sfx;
                });
        }
    }

    /// <summary>A blast here: walls it breaks in the next moments throw their pieces away from it.</summary>
    public void NoteBlast(Vector3 position)
    {
        _blastAt = position;
        _blastTime = Time.Time;
    }

    public void PlaySound(string clip, Vector3 position)
    {
        Fill();
        var voice = _voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % _voices.Length;
        voice.Transform.Position = position;
        voice.Clip = clip;
        voice.Play();
    }

    /// <summary>
    /// Bursts <paramref name="wall"/>'s box into blocks. The wall itself is left for its owner to remove. A wall
    /// without a box collider has no shape to cut and bursts into nothing.
    /// </summary>
    public int Fracture(GameObject wall)
    {
        Fill();
        var box = wall.GetComponent<BoxCollider>() ?? wall.GetComponentInChildren<BoxCollider>();
        if (box == null) return 0;
        var t = box.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var size = box.Size * scale;
        var center = box.WorldCenter;
        var rotation = t.Rotation;
        var material = wall.GetComponentInChildren<MeshRenderer>()?.Material;

        // The thinnest side is the wall's depth; the other two are cut into a grid.
        int depthAxis = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int firstAxis = depthAxis == 0 ? 1 : 0, secondAxis = depthAxis == 2 ? 1 : 2;
        float first = Axis(size, firstAxis), second = Axis(size, secondAxis);
        int across = Math.Clamp((int)MathF.Round(first / PieceSize), 1, 10);
        int up = Math.Clamp((int)MathF.Round(second / PieceSize), 1, 10);
        while (across * up > MaxPiecesPerWall)
        {
            if (across >= up) across--;
            else up--;
        }
        // Pieces a hair smaller than their cell, so none starts inside its neighbour.
        var pieceSize = WithAxis(WithAxis(WithAxis(Vector3.Zero, firstAxis, first / across * 0.96f), secondAxis, second / up * 0.96f),
            depthAxis, MathF.Max(Axis(size, depthAxis), 0.03f));
        var normal = Vector3.Transform(WithAxis(Vector3.Zero, depthAxis, 1f), rotation);
        bool blastNear = Time.Time - _blastTime <= BlastMemory && Vector3.Distance(_blastAt, center) <= BlastReach;
        // Away from the blast, or, with no blast to go by (a worn-down barricade), out of whichever face.
        float side = blastNear ? (Vector3.Dot(center - _blastAt, normal) >= 0f ? 1f : -1f) : 0f;

        int made = 0;
        for (int j = 0; j < up; j++)
            for (int i = 0; i < across; i++)
            {
                var local = WithAxis(WithAxis(Vector3.Zero, firstAxis, (i + 0.5f) * first / across - first / 2), secondAxis,
                    (j + 0.5f) * second / up - second / 2);
                var at = center + Vector3.Transform(local, rotation);
                var piece = Take();
                piece.Transform.SetPositionAndRotation(at, rotation);
                piece.Transform.LocalScale = pieceSize;
                int index = _next == 0 ? Capacity - 1 : _next - 1;
                _looks[index].Material = material;
                piece.SetActive(true);
                float face = side != 0f ? side : (Random.Range(0f, 1f) < 0.5f ? -1f : 1f);
                var away = blastNear ? Vector3.Normalize(at - _blastAt + normal * face * 0.5f) : normal * face;
                var body = _bodies[index];
                body.Velocity = away * (BurstSpeed + Random.Range(0f, 3f)) + Random.InsideUnitSphere * 1.5f + Vector3.UnitY * 1f;
                body.AngularVelocity = Random.InsideUnitSphere * 8f;
                made++;
            }
        WallsBurst++;
        return made;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    // The next block in turn: as all stay out equally long, the next in turn is the oldest when all are out.
    private GameObject Take()
    {
        var piece = _pieces[_next];
        if (piece.ActiveSelf)
        {
            piece.SetActive(false);
            Out--;
        }
        _outSince[_next] = Time.Time;
        _next = (_next + 1) % Capacity;
        Out++;
        return piece;
    }

    protected override void Update()
    {
        if (Out == 0) return;
        float now = Time.Time;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            if (!piece.ActiveSelf || now - _outSince[i] < Life) continue;
            piece.SetActive(false);
            Out--;
        }
    }
}
