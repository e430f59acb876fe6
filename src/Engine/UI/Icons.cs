/*
 * Turns short drawing routines into square sprites on first request and returns the same sprite on
 * later requests. Icons.Get finds a routine by name, lets it queue fill and erase layers on a new
 * IconPainter, then has ToTexture sample those layers at each pixel centre. The shapes come from
 * Sdf as functions from a point to a signed distance, which the painter converts to edge coverage.
 * Layer order is call order: a later fill covers earlier ones, and an erase cuts only what was
 * queued before it. The sprite cache is shared by all callers and is touched only under the lock.
 */
using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// Icons drawn by code: one per gadget of the loadout (by the names the match manager uses for its sprites),
/// "empty" for a slot without a gadget, and the HUD's control symbols. Made once per process, then shared.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Side of the square icon in pixels. The painters work in 0..1 units, so changing this alters
    /// sharpness and cost but not the layout of an icon.
    /// </summary>
    public const int Size = 128;

    /// <summary>Gadget icons, named as the loadout's sprites.</summary>
    public static readonly IReadOnlyList<string> GadgetNames =
    [
        "Grenade", "Flashbang", "EMP", "Drone", "Minicam", "BreachCharge", "Noisemaker", "AdrenalineHealth",
        "RiotShield", "ThermalVision", "AmmoBag", "C4", "GasGrenade", "PlaceableWall", "PlaceableMetal", "Shield",
        "Mine", "ScanGrenade", "WallBreachCharge", "WireTrap", "BarbedWire", "empty",
    ];

    /// <summary>Symbols of the touch HUD's buttons.</summary>
    public static readonly IReadOnlyList<string> HudNames =
    [
        "Attack", "Aim", "Reload", "Crouch", "LeanL", "LeanR", "Knife", "Pause", "Grapple", "Scoreboard",
    ];

    /// <summary>
    /// Finished sprites by name, read and written only while Gate is held. Ordinal comparison makes
    /// names case-sensitive, and entries are never removed.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Held through the painting as well as the lookup, so two threads asking for the same new icon
    /// get one shared Sprite. The second caller waits until the first has painted it.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>
    /// Takes no lock because Painters is filled during type initialization and only read
    /// afterwards. It tells whether Get would find a routine, not whether the icon has been painted
    /// yet.
    /// </summary>
    public static bool Has(string name) => Painters.ContainsKey(name);

    /// <summary>The icon of that name; unknown names throw, so a misspelt icon is found at once.</summary>
    public static Sprite Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            // The throw comes before anything is stored, so an unknown name leaves the cache
            // unchanged.
            if (!Painters.TryGetValue(name, out var paint)) throw new ArgumentException($"no icon named '{name}'", nameof(name));
            // Each icon needs its own painter, because layers accumulate and a shared one would
            // carry the previous icon's shapes along.
            var p = new IconPainter(Size);
            paint(p);
            s = new Sprite(name, p.ToTexture("icon:" + name));
            Cache[name] = s;
            return s;
        }
    }

    // ---- drawing ----------------------------------------------------------------------------------------

    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Dim = new(0.62f, 0.66f, 0.72f);
    private static readonly Color Amber = new(1f, 0.78f, 0.25f);
    private static readonly Color Danger = new(1f, 0.3f, 0.25f);
    private static readonly Color Cyan = new(0.35f, 0.85f, 1f);
    private static readonly Color Toxic = new(0.55f, 0.95f, 0.35f);
    private static readonly Color Heat = new(1f, 0.45f, 0.15f);

    /// <summary>
    /// Shorthand for a point or a half-size in icon units: (0, 0) is the top-left corner, (1, 1)
    /// the bottom-right, y grows downwards.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Each entry only queues layers; the pixels are computed later in ToTexture. The bodies read
    /// the colours when they run, not when this table is built. A name added to GadgetNames or
    /// HudNames needs an entry here, or Get throws for it.
    /// </summary>
    private static readonly Dictionary<string, Action<IconPainter>> Painters = new(StringComparer.Ordinal)
    {
        ["Grenade"] = g =>
        {
            g.Fill(Sdf.Circle(V(0.5f, 0.6f), 0.27f), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.27f), V(0.09f, 0.07f), 0.02f), Dim);
            g.Fill(Sdf.Segment(V(0.55f, 0.22f), V(0.78f, 0.34f), 0.05f), Dim);
            g.Fill(Sdf.Ring(V(0.36f, 0.2f), 0.07f, 0.035f), Amber);
            // The grooves are cut after the body is filled, since an erase has no effect on later
            // layers. They run from 0.26 to 0.74 while the body spans 0.23 to 0.77, so its outline
            // stays unbroken.
            g.Erase(Sdf.Segment(V(0.26f, 0.6f), V(0.74f, 0.6f), 0.035f));
            g.Erase(Sdf.Segment(V(0.5f, 0.36f), V(0.5f, 0.84f), 0.035f));
        },
        ["Flashbang"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.62f), V(0.15f, 0.24f), 0.05f), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.34f), V(0.1f, 0.05f), 0.02f), Dim);
            for (int i = 0; i < 5; i++)
            {
                // Angles run from 198 to 342 degrees in steps of 36. With y pointing down the
                // sines are negative, so the rays fan out upwards; i = 2 gives 270 degrees,
                // straight up.
                float a = MathF.PI * (1.1f + 0.2f * i);
                var d = V(MathF.Cos(a), MathF.Sin(a));
                g.Fill(Sdf.Segment(V(0.5f, 0.3f) + d * 0.16f, V(0.5f, 0.3f) + d * 0.27f, 0.045f), Amber);
            }
            g.Erase(Sdf.Segment(V(0.35f, 0.55f), V(0.65f, 0.55f), 0.03f));
            g.Erase(Sdf.Segment(V(0.35f, 0.7f), V(0.65f, 0.7f), 0.03f));
        },
        ["EMP"] = g =>
        {
            g.Fill(Sdf.Circle(V(0.5f, 0.52f), 0.32f), Ink);
            g.Erase(Sdf.Polygon(V(0.56f, 0.26f), V(0.36f, 0.56f), V(0.49f, 0.56f), V(0.43f, 0.8f), V(0.66f, 0.46f), V(0.52f, 0.46f)));
            // The ring's inner edge is at 0.405 and the disc ends at 0.32, so a gap remains
            // between them.
            g.Fill(Sdf.Ring(V(0.5f, 0.52f), 0.42f, 0.03f), Cyan);
        },
        ["Drone"] = g =>
        {
            foreach (var c in new[] { V(0.25f, 0.3f), V(0.75f, 0.3f), V(0.25f, 0.72f), V(0.75f, 0.72f) })
            {
                // The arms go first so that the rings, hubs and central body painted afterwards
                // cover their ends.
                g.Fill(Sdf.Segment(V(0.5f, 0.51f), c, 0.06f), Dim);
                g.Fill(Sdf.Ring(c, 0.12f, 0.035f), Ink);
                g.Fill(Sdf.Circle(c, 0.03f), Ink);
            }
            g.Fill(Sdf.Box(V(0.5f, 0.51f), V(0.13f, 0.1f), 0.04f), Ink);
            g.Fill(Sdf.Circle(V(0.5f, 0.53f), 0.04f), Danger);
        },
        ["Minicam"] = g =>
        {
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.32f), Ink);
            // This must stay between the two fills: it opens a hole of radius 0.17 in the disc,
            // and the 0.11 circle painted next leaves a dark gap of 0.06 around itself.
            g.Erase(Sdf.Circle(V(0.5f, 0.5f), 0.17f));
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.11f), Cyan);
            g.Fill(Sdf.Circle(V(0.46f, 0.46f), 0.035f), Ink);
            g.Fill(Sdf.Circle(V(0.74f, 0.27f), 0.04f), Danger);
        },
        ["BreachCharge"] = g =>
        {
            // Subtract builds the frame as one hollow shape, so its middle gets no paint from this
            // layer. Filling and then erasing would leave a dark layer across the whole opening.
            g.Fill(Sdf.Subtract(Sdf.Box(V(0.5f, 0.5f), V(0.3f, 0.34f), 0.03f), Sdf.Box(V(0.5f, 0.5f), V(0.22f, 0.26f), 0.01f)), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.5f), V(0.1f, 0.07f), 0.02f), Amber);
            g.Fill(Sdf.Segment(V(0.5f, 0.43f), V(0.5f, 0.24f), 0.03f), Dim);
        },
        ["WallBreachCharge"] = g =>
        {
            for (int row = 0; row < 4; row++)
                for (int col = -1; col < 3; col++)
                {
                    // Odd rows shift by half the 0.3 pitch. Starting at column -1 fills their left
                    // end: row 1 has a brick from 0.055 to 0.305, which the clip box trims to
                    // start at 0.14. Bricks wholly outside the clip paint nothing.
                    float x = 0.2f + col * 0.3f + (row % 2) * 0.15f, y = 0.2f + row * 0.2f;
                    g.Fill(Sdf.Intersect(Sdf.Box(V(x + 0.13f, y + 0.08f), V(0.125f, 0.07f), 0.01f), Sdf.Box(V(0.5f, 0.5f), V(0.36f, 0.36f), 0f)), Dim);
                }
            g.Fill(Sdf.Box(V(0.5f, 0.5f), V(0.16f, 0.12f), 0.03f), Ink);
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.05f), Danger);
        },
        ["Noisemaker"] = g =>
        {
            g.Fill(Sdf.Box(V(0.42f, 0.65f), V(0.13f, 0.2f), 0.04f), Ink);
            g.Fill(Sdf.Box(V(0.42f, 0.42f), V(0.08f, 0.04f), 0.01f), Dim);
            g.Fill(Sdf.Circle(V(0.62f, 0.3f), 0.1f), Dim);
            g.Fill(Sdf.Circle(V(0.75f, 0.22f), 0.08f), Dim);
            g.Fill(Sdf.Circle(V(0.74f, 0.38f), 0.07f), Dim);
        },
        ["AdrenalineHealth"] = g =>
        {
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.36f), Ink);
            // The erased cross is 0.03 wider on each side than the red one painted next, which
            // keeps a dark outline between red and white.
            g.Erase(Sdf.Union(Sdf.Box(V(0.5f, 0.5f), V(0.2f, 0.065f), 0.02f), Sdf.Box(V(0.5f, 0.5f), V(0.065f, 0.2f), 0.02f)));
            g.Fill(Sdf.Union(Sdf.Box(V(0.5f, 0.5f), V(0.16f, 0.035f), 0.01f), Sdf.Box(V(0.5f, 0.5f), V(0.035f, 0.16f), 0.01f)), Danger);
        },
        ["RiotShield"] = g =>
        {
            // The box ends at y = 0.62 and the triangle starts at 0.5; this overlap joins them
            // without a seam.
            var shape = Sdf.Union(Sdf.Box(V(0.5f, 0.4f), V(0.25f, 0.22f), 0.06f), Sdf.Polygon(V(0.25f, 0.5f), V(0.75f, 0.5f), V(0.5f, 0.88f)));
            g.Fill(shape, Ink);
            g.Erase(Sdf.Box(V(0.5f, 0.3f), V(0.15f, 0.035f), 0.02f));
            g.Fill(Sdf.Box(V(0.5f, 0.3f), V(0.13f, 0.02f), 0.01f), Cyan);
        },
        ["ThermalVision"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.5f), V(0.38f, 0.07f), 0.04f), Dim);
            g.Fill(Sdf.Circle(V(0.33f, 0.52f), 0.15f), Ink);
            g.Fill(Sdf.Circle(V(0.67f, 0.52f), 0.15f), Ink);
            g.Fill(Sdf.Circle(V(0.33f, 0.52f), 0.09f), Heat);
            g.Fill(Sdf.Circle(V(0.67f, 0.52f), 0.09f), Heat);
        },
        ["AmmoBag"] = g =>
        {
            g.Fill(Sdf.Ring(V(0.5f, 0.32f), 0.11f, 0.045f), Dim);
            // Painted after the ring so that the bag hides its lower part and only a handle shows.
            g.Fill(Sdf.Box(V(0.5f, 0.6f), V(0.3f, 0.22f), 0.07f), Ink);
            for (int i = 0; i < 3; i++)
            {
                float x = 0.38f + i * 0.12f;
                // Each cut is a little larger than the amber shape that follows, which gives the
                // cartridge a dark outline. The three sit at x = 0.38, 0.5 and 0.62.
                g.Erase(Sdf.Union(Sdf.Box(V(x, 0.66f), V(0.035f, 0.1f), 0.01f), Sdf.Circle(V(x, 0.56f), 0.035f)));
                g.Fill(Sdf.Union(Sdf.Box(V(x, 0.67f), V(0.022f, 0.08f), 0.005f), Sdf.Circle(V(x, 0.58f), 0.022f)), Amber);
            }
        },
        ["C4"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.55f), V(0.34f, 0.22f), 0.04f), Ink);
            // The grooves span 0.16 to 0.84, the full width of the block, so they divide it into
            // bands.
            g.Erase(Sdf.Segment(V(0.16f, 0.48f), V(0.84f, 0.48f), 0.03f));
            g.Erase(Sdf.Segment(V(0.16f, 0.64f), V(0.84f, 0.64f), 0.03f));
            g.Fill(Sdf.Box(V(0.5f, 0.3f), V(0.12f, 0.05f), 0.02f), Dim);
            g.Fill(Sdf.Circle(V(0.5f, 0.3f), 0.03f), Danger);
            g.Fill(Sdf.Segment(V(0.62f, 0.3f), V(0.78f, 0.2f), 0.025f), Danger);
        },
        ["GasGrenade"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.64f), V(0.15f, 0.22f), 0.05f), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.38f), V(0.09f, 0.04f), 0.01f), Dim);
            g.Fill(Sdf.Circle(V(0.5f, 0.64f), 0.08f), Toxic);
            g.Fill(Sdf.Circle(V(0.34f, 0.24f), 0.08f), Toxic);
            g.Fill(Sdf.Circle(V(0.48f, 0.18f), 0.09f), Toxic);
            g.Fill(Sdf.Circle(V(0.64f, 0.24f), 0.07f), Toxic);
        },
        ["PlaceableWall"] = g =>
        {
            var clip = Sdf.Box(V(0.5f, 0.5f), V(0.36f, 0.3f), 0f);
            for (int row = 0; row < 4; row++)
                for (int col = -1; col < 3; col++)
                {
                    // The pitch is 0.26 with odd rows shifted by 0.13. In row 1, column -1 covers
                    // 0.015 to 0.245 and is clipped to start at 0.14; in row 0 the same column
                    // ends at 0.115 and disappears.
                    float x = 0.14f + col * 0.26f + (row % 2) * 0.13f, y = 0.2f + row * 0.155f;
                    g.Fill(Sdf.Intersect(Sdf.Box(V(x + 0.12f, y + 0.07f), V(0.115f, 0.063f), 0.012f), clip), row % 2 == 0 ? Ink : Dim);
                }
        },
        ["PlaceableMetal"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.5f), V(0.34f, 0.34f), 0.04f), Ink);
            g.Erase(Sdf.Segment(V(0.24f, 0.24f), V(0.76f, 0.76f), 0.04f));
            g.Erase(Sdf.Segment(V(0.76f, 0.24f), V(0.24f, 0.76f), 0.04f));
            // The corner dots are filled after the diagonal cuts so that they cover the ends of
            // the grooves.
            foreach (var c in new[] { V(0.24f, 0.24f), V(0.76f, 0.24f), V(0.24f, 0.76f), V(0.76f, 0.76f) })
                g.Fill(Sdf.Circle(c, 0.04f), Dim);
        },
        ["Shield"] = g =>
        {
            g.Fill(Sdf.Box(V(0.5f, 0.42f), V(0.38f, 0.11f), 0.03f), Ink);
            for (int i = 0; i < 4; i++)
            {
                float x = 0.2f + i * 0.2f;
                // Slanted stripes, intersected with the same box as the board so none sticks out.
                // The last one starts at x = 0.8 and would reach 0.9, but the board ends at 0.88.
                g.Fill(Sdf.Intersect(Sdf.Polygon(V(x, 0.31f), V(x + 0.1f, 0.31f), V(x + 0.02f, 0.53f), V(x - 0.08f, 0.53f)),
                    Sdf.Box(V(0.5f, 0.42f), V(0.38f, 0.11f), 0.03f)), Danger);
            }
            g.Fill(Sdf.Segment(V(0.24f, 0.53f), V(0.18f, 0.82f), 0.05f), Dim);
            g.Fill(Sdf.Segment(V(0.76f, 0.53f), V(0.82f, 0.82f), 0.05f), Dim);
        },
        ["Mine"] = g =>
        {
            g.Fill(Sdf.Polygon(V(0.18f, 0.36f), V(0.82f, 0.36f), V(0.76f, 0.66f), V(0.24f, 0.66f)), Ink);
            g.Fill(Sdf.Segment(V(0.32f, 0.66f), V(0.26f, 0.84f), 0.04f), Dim);
            g.Fill(Sdf.Segment(V(0.68f, 0.66f), V(0.74f, 0.84f), 0.04f), Dim);
            g.Erase(Sdf.Box(V(0.5f, 0.51f), V(0.2f, 0.05f), 0.02f));
            g.Fill(Sdf.Circle(V(0.5f, 0.26f), 0.05f), Danger);
        },
        ["ScanGrenade"] = g =>
        {
            g.Fill(Sdf.Ring(V(0.5f, 0.5f), 0.34f, 0.035f), Ink);
            g.Fill(Sdf.Ring(V(0.5f, 0.5f), 0.21f, 0.035f), Dim);
            // The triangle's outer side lies about 0.35 from the centre, just beyond the disc's
            // 0.34, so the sector keeps a round outer edge. The partial alpha lets the rings show
            // through.
            g.Fill(Sdf.Intersect(Sdf.Circle(V(0.5f, 0.5f), 0.34f), Sdf.Polygon(V(0.5f, 0.5f), V(0.5f, 0.1f), V(0.86f, 0.3f))), Cyan.WithAlpha(0.7f));
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.05f), Ink);
            g.Fill(Sdf.Circle(V(0.66f, 0.34f), 0.04f), Danger);
        },
        ["WireTrap"] = g =>
        {
            g.Fill(Sdf.Box(V(0.2f, 0.55f), V(0.06f, 0.12f), 0.02f), Ink);
            g.Fill(Sdf.Box(V(0.8f, 0.55f), V(0.06f, 0.12f), 0.02f), Ink);
            // Runs exactly between the inner faces of the posts, 0.2 + 0.06 = 0.26 and 0.8 - 0.06
            // = 0.74.
            g.Fill(Sdf.Segment(V(0.26f, 0.5f), V(0.74f, 0.5f), 0.025f), Danger);
            g.Fill(Sdf.Circle(V(0.2f, 0.5f), 0.03f), Danger);
            g.Fill(Sdf.Box(V(0.2f, 0.74f), V(0.1f, 0.04f), 0.01f), Dim);
            g.Fill(Sdf.Box(V(0.8f, 0.74f), V(0.1f, 0.04f), 0.01f), Dim);
        },
        ["BarbedWire"] = g =>
        {
            for (int i = 0; i < 4; i++)
                g.Fill(Sdf.Ring(V(0.26f + i * 0.16f, 0.52f), 0.12f, 0.03f), Ink);
            for (int i = 0; i < 5; i++)
            {
                // The ring centres start at 0.26 with the same 0.16 step, so the crosses fall
                // halfway between neighbouring rings and at both ends.
                float x = 0.18f + i * 0.16f;
                g.Fill(Sdf.Segment(V(x - 0.05f, 0.34f), V(x + 0.05f, 0.44f), 0.03f), Dim);
                g.Fill(Sdf.Segment(V(x + 0.05f, 0.34f), V(x - 0.05f, 0.44f), 0.03f), Dim);
            }
            g.Fill(Sdf.Box(V(0.5f, 0.78f), V(0.36f, 0.025f), 0.01f), Dim);
        },
        ["empty"] = g =>
        {
            for (int i = 0; i < 12; i++)
            {
                // Twelve dashes start 30 degrees apart and each spans 15. The rounded ends add
                // 0.02 on both sides, which narrows the gaps from about 0.08 to 0.04.
                float a0 = i * MathF.Tau / 12f, a1 = a0 + MathF.Tau / 24f;
                g.Fill(Sdf.Segment(V(0.5f, 0.5f) + V(MathF.Cos(a0), MathF.Sin(a0)) * 0.3f, V(0.5f, 0.5f) + V(MathF.Cos(a1), MathF.Sin(a1)) * 0.3f, 0.04f),
                    Dim.WithAlpha(0.8f));
            }
        },
        ["Attack"] = g =>
        {
            g.Fill(Sdf.Union(Sdf.Box(V(0.5f, 0.58f), V(0.1f, 0.22f), 0.02f), Sdf.Circle(V(0.5f, 0.36f), 0.1f)), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.82f), V(0.12f, 0.04f), 0.01f), Amber);
        },
        ["Aim"] = g =>
        {
            g.Fill(Sdf.Ring(V(0.5f, 0.5f), 0.26f, 0.045f), Ink);
            g.Fill(Sdf.Segment(V(0.5f, 0.12f), V(0.5f, 0.34f), 0.045f), Ink);
            g.Fill(Sdf.Segment(V(0.5f, 0.66f), V(0.5f, 0.88f), 0.045f), Ink);
            g.Fill(Sdf.Segment(V(0.12f, 0.5f), V(0.34f, 0.5f), 0.045f), Ink);
            g.Fill(Sdf.Segment(V(0.66f, 0.5f), V(0.88f, 0.5f), 0.045f), Ink);
            g.Fill(Sdf.Circle(V(0.5f, 0.5f), 0.04f), Danger);
        },
        ["Reload"] = g =>
        {
            // The triangle removes the upper right part of the ring, from the horizontal to about
            // 46 degrees above it, to make room for the arrowhead.
            g.Fill(Sdf.Subtract(Sdf.Ring(V(0.5f, 0.52f), 0.26f, 0.07f), Sdf.Polygon(V(0.5f, 0.52f), V(0.9f, 0.1f), V(0.9f, 0.52f))), Ink);
            g.Fill(Sdf.Polygon(V(0.64f, 0.1f), V(0.88f, 0.3f), V(0.6f, 0.4f)), Ink);
        },
        ["Crouch"] = g =>
        {
            g.Fill(Sdf.Segment(V(0.28f, 0.36f), V(0.5f, 0.56f), 0.08f), Ink);
            g.Fill(Sdf.Segment(V(0.5f, 0.56f), V(0.72f, 0.36f), 0.08f), Ink);
            g.Fill(Sdf.Box(V(0.5f, 0.76f), V(0.26f, 0.035f), 0.02f), Dim);
        },
        ["LeanL"] = g => LeanArrow(g, -1f),
        ["LeanR"] = g => LeanArrow(g, 1f),
        ["Knife"] = g =>
        {
            g.Fill(Sdf.Polygon(V(0.22f, 0.82f), V(0.3f, 0.86f), V(0.46f, 0.66f), V(0.38f, 0.6f)), Dim);
            g.Fill(Sdf.Segment(V(0.3f, 0.56f), V(0.5f, 0.7f), 0.05f), Ink);
            g.Fill(Sdf.Polygon(V(0.42f, 0.6f), V(0.8f, 0.14f), V(0.74f, 0.36f), V(0.48f, 0.66f)), Ink);
        },
        ["Pause"] = g =>
        {
            g.Fill(Sdf.Box(V(0.38f, 0.5f), V(0.07f, 0.22f), 0.02f), Ink);
            g.Fill(Sdf.Box(V(0.62f, 0.5f), V(0.07f, 0.22f), 0.02f), Ink);
        },
        ["Grapple"] = g =>
        {
            g.Fill(Sdf.Segment(V(0.5f, 0.12f), V(0.5f, 0.66f), 0.055f), Ink);
            // The box covers y from 0.24 to 0.56, so only the lower half of the ring is left as
            // the hook's curve.
            g.Fill(Sdf.Subtract(Sdf.Ring(V(0.5f, 0.56f), 0.2f, 0.055f), Sdf.Box(V(0.5f, 0.4f), V(0.4f, 0.16f), 0f)), Ink);
            g.Fill(Sdf.Polygon(V(0.24f, 0.5f), V(0.36f, 0.56f), V(0.26f, 0.62f)), Ink);
            g.Fill(Sdf.Polygon(V(0.76f, 0.5f), V(0.64f, 0.56f), V(0.74f, 0.62f)), Ink);
            g.Fill(Sdf.Ring(V(0.5f, 0.1f), 0.05f, 0.03f), Dim);
        },
        ["Scoreboard"] = g =>
        {
            for (int i = 0; i < 4; i++)
            {
                // Rows at y = 0.26, 0.42, 0.58 and 0.74; the first two get red markers and the
                // last two cyan.
                float y = 0.26f + i * 0.16f;
                g.Fill(Sdf.Circle(V(0.25f, y), 0.04f), i < 2 ? Danger : Cyan);
                g.Fill(Sdf.Box(V(0.56f, y), V(0.22f, 0.035f), 0.02f), Ink);
            }
        },
    };

    /// <summary>
    /// Draws one arrow for both directions: dir is 1 for right and -1 for left, and each x is an
    /// offset from the centre times dir, so the two icons are mirror images. The stem, for example,
    /// is at 0.45 or 0.55.
    /// </summary>
    private static void LeanArrow(IconPainter g, float dir)
    {
        float cx = 0.5f;
        g.Fill(Sdf.Segment(V(cx - dir * 0.05f, 0.85f), V(cx - dir * 0.05f, 0.4f), 0.07f), Dim);
        g.Fill(Sdf.Segment(V(cx - dir * 0.05f, 0.4f), V(cx + dir * 0.16f, 0.26f), 0.07f), Ink);
        g.Fill(Sdf.Polygon(V(cx + dir * 0.34f, 0.14f), V(cx + dir * 0.08f, 0.14f), V(cx + dir * 0.26f, 0.38f)), Ink);
    }
}

/// <summary>Signed distances in icon units (0..1, y down): negative inside.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The radius is that of the band's centre line and the width is its full thickness: radius
    /// 0.26 with width 0.045 covers 0.2375 to 0.2825.
    /// </summary>
    public static Func<Vector2, float> Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float radius) => p =>
    {
        // The half-size is reduced by the corner radius here and the radius is taken off again
        // below, so rounding does not enlarge the box. With half-width 0.1 and radius 0.02, a
        // point 0.12 to the side gives 0.04 - 0.02 = 0.02, its distance from the face.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures points beyond the shrunken box, the second is negative only
        // inside it; one of them is always zero.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float width) => p =>
    {
        var ab = b - a;
        // Position of the nearest point along the line, held to 0..1, which gives the stroke round
        // ends. The small floor avoids dividing by zero when both ends coincide; the result is
        // then a dot.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width * 0.5f;
    };

    /// <summary>
    /// Works for convex and concave outlines in either winding order. The outline closes by itself,
    /// so the first vertex is not repeated, and neighbouring vertices must differ because an edge's
    /// squared length is a divisor.
    /// </summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        // Distances stay squared during the loop, so a single square root at the end is enough.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i by one and starts at the last vertex, so the closing edge is covered too.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Tests whether a horizontal line through p crosses this edge on one side of p.
            // Pairing >= with < counts a vertex shared by two edges once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each crossing flips the sign, so an odd number of them leaves it negative, meaning
            // inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));
    /// <summary>
    /// A point is inside only when both distances are negative, hence the larger one decides.
    /// </summary>
    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));
    /// <summary>
    /// Negating b swaps its inside and outside, so this keeps the part of a that lies outside b.
    /// The order of the arguments matters.
    /// </summary>
    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));
}

/// <summary>Paints distance shapes into an RGBA picture with smooth edges and a soft dark rim for contrast.</summary>
internal sealed class IconPainter(int size)
{
    /// <summary>
    /// Kept in call order, which is the order of painting.
    /// </summary>
    private readonly List<(Func<Vector2, float> Shape, Color Color, bool Erase)> _layers = new();

    public void Fill(Func<Vector2, float> shape, Color color) => _layers.Add((shape, color, false));
    /// <summary>
    /// The colour only fills the tuple; ToTexture does not read it for erase layers.
    /// </summary>
    public void Erase(Func<Vector2, float> shape) => _layers.Add((shape, Color.Clear, true));

    /// <summary>
    /// Evaluates the shapes at each pixel, blends in premultiplied floats, then converts to bytes.
    /// The layers are left in place, so calling it again gives the same pixels.
    /// </summary>
    public Texture ToTexture(string name)
    {
        var px = new float[size * size * 4];
        // Rim width in icon units, so it scales with the icon: about 4.5 pixels at size 128.
        const float Rim = 0.035f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Samples the pixel's centre, hence the half; sampling its corner would shift the
            // picture by half a pixel.
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float r = 0, g = 0, b = 0, a = 0;
            // The rim: every filled shape grown a little, dark, so light icons read on light backgrounds.
            float rimD = float.MaxValue;
            // The smallest distance is that of the union of the fills. Erase layers are left out,
            // so the rim also lies under holes. With no fills the value stays huge and the
            // coverage becomes 0.
            foreach (var l in _layers)
                if (!l.Erase) rimD = MathF.Min(rimD, l.Shape(p));
            float rimCov = Coverage(rimD - Rim);
            // Painted before the layers so that it shows only where they leave it uncovered.
            Over(ref r, ref g, ref b, ref a, new Color(0.02f, 0.03f, 0.05f, 0.55f), rimCov);
            foreach (var l in _layers)
            {
                float cov = Coverage(l.Shape(p));
                if (cov <= 0) continue;
                if (l.Erase)
                {
                    // Cut through to the rim colour so holes stay visible.
                    float keep = 1f - cov;
                    r *= keep; g *= keep; b *= keep;
                    // Lowers alpha towards 0.55 at most, never to zero if something was painted: a
                    // full cut through an opaque fill gives 0.55, a half cut 0.5 + 0.275 = 0.775.
                    // Pixels with less alpha keep what they have, so an erase cannot darken empty
                    // space.
                    a = a * keep + MathF.Min(a, 0.55f) * cov;
                }
                else Over(ref r, ref g, ref b, ref a, l.Color, cov);
            }
            int i = (y * size + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Nearly transparent pixels get a factor of 0 and become transparent black, which
            // avoids dividing by zero. Otherwise a stored 0.24 at alpha 0.5 turns back into 0.48.
            float a = px[i + 3];
            // Stored premultiplied above; the texture wants straight alpha.
            float inv = a > 1e-5f ? 1f / a : 0f;
            bytes[i] = ToByte(px[i] * inv);
            bytes[i + 1] = ToByte(px[i + 1] * inv);
            bytes[i + 2] = ToByte(px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return new Texture(name, size, size, bytes);
    }

    /// <summary>
    /// Multiplying by size turns the distance into pixels, giving an edge one pixel wide: 1 from
    /// half a pixel inside, 0.5 on the outline, 0 from half a pixel outside.
    /// </summary>
    private float Coverage(float d) => Math.Clamp(0.5f - d * size, 0f, 1f);

    /// <summary>
    /// Lays a straight-alpha colour over a premultiplied pixel, scaling its alpha by the coverage.
    /// An opaque colour at coverage 0.5 over alpha 0.55 gives 0.5 + 0.275 = 0.775.
    /// </summary>
    private static void Over(ref float r, ref float g, ref float b, ref float a, Color c, float cov)
    {
        float sa = c.A * cov;
        r = c.R * sa + r * (1 - sa);
        g = c.G * sa + g * (1 - sa);
        b = c.B * sa + b * (1 - sa);
        a = sa + a * (1 - sa);
    }

    /// <summary>
    /// Clamps before the cast, because an int outside 0..255 would wrap around in a byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
