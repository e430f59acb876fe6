/*
 * Turns a placed prop into a game object in the level: one collider for physics and a set of plain
 * boxes for looks. Add resolves size, tag and material from the prop or from the table of
 * defaults, then has Shape describe the boxes through a callback that gathers them by material.
 * Only when Shape has returned are the gathered boxes built into meshes and handed to the level
 * builder. The collider comes from the resolved size alone, so changing what Shape draws does not
 * change what is solid.
 */
using System.Numerics;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>
/// The furniture of levels. A prop stands on its bottom centre, turned by its yaw; it is solid as one box of its
/// size and drawn from a few boxes per material, all merged with the level's other surfaces.
/// </summary>
internal static class LevelProps
{
    private sealed record Kind(Vector3 Size, string Tag, string Material);

    /// <summary>
    /// Every kind that gets placed needs an entry here, because Add indexes the table directly and
    /// a missing key throws. Sizes are full extents in metres before yaw: X width, Y height, Z
    /// depth. A new kind also needs a case in Shape, or it would be solid but draw nothing.
    /// </summary>
    private static readonly Dictionary<PropKind, Kind> Defaults = new()
    {
        [PropKind.Crate] = new(new Vector3(1.1f, 1.0f, 1.1f), "Penetrable", "wood"),
        [PropKind.Shelf] = new(new Vector3(2.7f, 3.2f, 1.1f), "Penetrable", "blue"),
        [PropKind.Table] = new(new Vector3(1.8f, 0.76f, 0.9f), "Penetrable", "wood"),
        [PropKind.Desk] = new(new Vector3(1.5f, 0.76f, 0.75f), "Penetrable", "wood"),
        [PropKind.Container] = new(new Vector3(6.06f, 2.6f, 2.44f), "UnPenetrable", "red"),
        [PropKind.Pallet] = new(new Vector3(1.2f, 0.15f, 1.0f), "Penetrable", "wood"),
        [PropKind.Barrel] = new(new Vector3(0.6f, 0.9f, 0.6f), "UnPenetrable", "blue"),
        [PropKind.Truck] = new(new Vector3(2.5f, 3.3f, 7.5f), "UnPenetrable", "plaster"),
        [PropKind.Barrier] = new(new Vector3(3.0f, 0.85f, 0.6f), "UnPenetrable", "concrete"),
        [PropKind.Cabinet] = new(new Vector3(0.5f, 1.3f, 0.62f), "UnPenetrable", "metal"),
        [PropKind.Forklift] = new(new Vector3(1.2f, 2.2f, 2.6f), "UnPenetrable", "yellow"),
        [PropKind.Dumpster] = new(new Vector3(2.0f, 1.3f, 1.2f), "UnPenetrable", "green"),
        [PropKind.Bed] = new(new Vector3(1.0f, 0.55f, 2.0f), "Penetrable", "wood"),
        [PropKind.Sofa] = new(new Vector3(2.1f, 0.85f, 0.9f), "Penetrable", "carpet"),
        [PropKind.Counter] = new(new Vector3(3.0f, 1.1f, 0.7f), "Penetrable", "wood"),
        [PropKind.Car] = new(new Vector3(1.8f, 1.45f, 4.3f), "UnPenetrable", "metal"),
    };

    public static void Add(LevelBuilder.Pieces builder, PropDef prop)
    {
        var kind = Defaults[prop.Kind];
        // Size, material and tag fall back separately, so a prop may override one and keep the
        // rest. A given size replaces the whole vector, not single axes.
        var size = prop.Size ?? kind.Size;
        var mat = prop.Material ?? kind.Material;
        var go = builder.Surfaces.CreateChild($"{prop.Kind} {prop.At.Line}", prop.Position);
        go.Transform.LocalRotation = LevelBuilder.Yaw(prop.Yaw);
        go.Tag = prop.Tag ?? kind.Tag;
        go.Layer = LevelLayers.Prop;
        go.AddComponent<BoxCollider>(c =>
        {
            // Raising the centre by half the height puts the underside at the object's origin: a
            // crate 1.0 high is centred at 0.5 and spans 0 to 1. Drawn details may reach past this
            // box, such as a desk's monitor, which ends 0.39 above the top.
            c.Size = size;
            c.Center = new Vector3(0, size.Y / 2, 0);
        });
        // One mesh builder per material name, so a prop yields one mesh per material however many
        // boxes it has. If the prop's own material is also one of the fixed ones, such as "steel",
        // their boxes share a mesh.
        var looks = new Dictionary<string, MeshBuilder>(StringComparer.Ordinal);
        void Box(string material, Vector3 center, Vector3 extent)
        {
            if (!looks.TryGetValue(material, out var meshBuilder)) looks[material] = meshBuilder = new MeshBuilder();
            meshBuilder.AddBox(center, extent);
        }
        Shape(prop.Kind, size, mat, Box);
        foreach (var (material, meshBuilder) in looks) builder.Look(go, material, meshBuilder.Build($"{prop.Kind} {material}"), material);
    }

    /// <summary>
    /// Describes a prop in its own space, with y = 0 at the floor and x and z centred. The callback
    /// takes material, centre and full extent. Only boxes passed mat follow a material override,
    /// and many measures are fixed metres that do not scale with size, so a much smaller size can
    /// turn some extents negative.
    /// </summary>
    private static void Shape(PropKind kind, Vector3 size, string mat, Action<string, Vector3, Vector3> box)
    {
        float w = size.X, h = size.Y, d = size.Z;
        switch (kind)
        {
            case PropKind.Crate:
                // The body is 0.02 short of the full size on each side, while the battens reach
                // the full size and so stand proud instead of sharing its faces.
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w - 0.04f, h - 0.04f, d - 0.04f));
                // Darker battens round the edges.
                foreach (float y in new[] { 0.04f, h - 0.04f })
                {
                    box("steel", new Vector3(0, y, d / 2 - 0.02f), new Vector3(w, 0.08f, 0.04f));
                    box("steel", new Vector3(0, y, -d / 2 + 0.02f), new Vector3(w, 0.08f, 0.04f));
                    box("steel", new Vector3(w / 2 - 0.02f, y, 0), new Vector3(0.04f, 0.08f, d));
                    box("steel", new Vector3(-w / 2 + 0.02f, y, 0), new Vector3(0.04f, 0.08f, d));
                }
                break;
            case PropKind.Shelf:
            {
                // A pallet rack: four uprights, orange beams at three levels, boards, goods on top of each.
                foreach (float x in new[] { -w / 2 + 0.05f, w / 2 - 0.05f })
                foreach (float z in new[] { -d / 2 + 0.05f, d / 2 - 0.05f })
                    box(mat, new Vector3(x, h / 2, z), new Vector3(0.08f, h, 0.08f));
                int levels = 3;
                for (int i = 0; i < levels; i++)
                {
                    // Spreads the levels from 0.15 upwards; at height 3.2 they sit at 0.15, 1.5275
                    // and 2.905. The divisor needs at least two levels.
                    float y = 0.15f + i * (h - 0.3f) / (levels - 1) * 0.95f;
                    foreach (float z in new[] { -d / 2 + 0.05f, d / 2 - 0.05f })
                        box("yellow", new Vector3(0, y, z), new Vector3(w, 0.1f, 0.06f));
                    box("wood", new Vector3(0, y + 0.07f, 0), new Vector3(w - 0.1f, 0.04f, d - 0.1f));
                    // The top level keeps its beams and board but carries no goods, which would
                    // rise above the collider.
                    if (i == levels - 1) continue;
                    // Goods: two boxes of different heights per level.
                    float gh = 0.5f + 0.25f * ((i + 1) % 2);
                    // Goods start at y + 0.09, the upper face of the board. This box is 0.75 high
                    // on the lowest level and 0.5 on the next; a rack lower than about 2.2 would
                    // push the goods into the beams above.
                    box("plaster", new Vector3(-w / 4, y + 0.09f + gh / 2, 0), new Vector3(w / 2 - 0.2f, gh, d - 0.2f));
                    box("wood", new Vector3(w / 4, y + 0.09f + 0.35f, 0), new Vector3(w / 2 - 0.25f, 0.7f, d - 0.25f));
                }
                break;
            }
            case PropKind.Table:
            case PropKind.Desk:
                // The top is 0.05 thick with its upper face at h, so the legs stop at h - 0.05.
                box(mat, new Vector3(0, h - 0.025f, 0), new Vector3(w, 0.05f, d));
                foreach (float x in new[] { -w / 2 + 0.05f, w / 2 - 0.05f })
                foreach (float z in new[] { -d / 2 + 0.05f, d / 2 - 0.05f })
                    box("steel", new Vector3(x, (h - 0.05f) / 2, z), new Vector3(0.05f, h - 0.05f, 0.05f));
                if (kind == PropKind.Desk)
                {
                    // A monitor and a drawer block.
                    box("rubber", new Vector3(0.2f, h + 0.22f, -d / 4), new Vector3(0.55f, 0.34f, 0.04f));
                    box("rubber", new Vector3(0.2f, h + 0.03f, -d / 4 + 0.05f), new Vector3(0.2f, 0.04f, 0.16f));
                    // Spans 0.025 to h - 0.075, clear of both the floor and the underside of the
                    // desk top.
                    box("metal", new Vector3(-w / 2 + 0.25f, (h - 0.05f) / 2, 0), new Vector3(0.4f, h - 0.1f, d - 0.1f));
                }
                break;
            case PropKind.Container:
            {
                // Inset by 0.05 on each side so that the steel frame, flush with the full size,
                // stands out from the panels.
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w - 0.1f, h - 0.1f, d - 0.1f));
                // Corner posts and rails, and the doors' locking bars on one end.
                foreach (float x in new[] { -w / 2 + 0.06f, w / 2 - 0.06f })
                foreach (float z in new[] { -d / 2 + 0.06f, d / 2 - 0.06f })
                    box("steel", new Vector3(x, h / 2, z), new Vector3(0.12f, h, 0.12f));
                foreach (float y in new[] { 0.06f, h - 0.06f })
                foreach (float z in new[] { -d / 2 + 0.06f, d / 2 - 0.06f })
                    box("steel", new Vector3(0, y, z), new Vector3(w, 0.12f, 0.12f));
                // Bars sit at the middle of four equal strips across the +x end; for depth 2.44
                // that is z = -0.915, -0.305, 0.305 and 0.915.
                for (int i = 0; i < 4; i++)
                    box("metal", new Vector3(w / 2 - 0.02f, h / 2, -d / 2 + d * (i + 0.5f) / 4), new Vector3(0.04f, h - 0.3f, 0.04f));
                break;
            }
            case PropKind.Pallet:
                // Five equal slots, each plank 0.04 narrower than its slot to leave gaps: at width
                // 1.2, planks of 0.2 every 0.24.
                for (int i = 0; i < 5; i++)
                    box(mat, new Vector3(-w / 2 + w * (i + 0.5f) / 5, h - 0.01f, 0), new Vector3(w / 5 - 0.04f, 0.02f, d));
                foreach (float z in new[] { -d / 2 + 0.05f, 0f, d / 2 - 0.05f })
                    box("wood", new Vector3(0, (h - 0.02f) / 2, z), new Vector3(w, h - 0.02f, 0.1f));
                break;
            case PropKind.Barrel:
                // Three overlapping boxes suggest a round outline: a square core plus two slabs
                // that reach the full width and depth. The hoops, at 0.9, are wider than the core
                // but narrower than the slabs' reach, so they show only near the corners.
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w * 0.86f, h, d * 0.86f));
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w, h * 0.9f, d * 0.6f));
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w * 0.6f, h * 0.9f, d));
                box("steel", new Vector3(0, h * 0.3f, 0), new Vector3(w * 0.9f, 0.04f, d * 0.9f));
                box("steel", new Vector3(0, h * 0.7f, 0), new Vector3(w * 0.9f, 0.04f, d * 0.9f));
                break;
            case PropKind.Truck:
            {
                // Box truck facing -Z: cab at the front, cargo box behind, wheels.
                float cab = 2.0f;
                // At depth 7.5 the cargo box spans z = -1.7 to 3.7 and the cab -3.75 to -1.75,
                // leaving a 0.05 gap. The cargo box alone takes the prop's material.
                box(mat, new Vector3(0, 0.9f + (h - 0.9f) / 2, d / 2 - (d - cab) / 2), new Vector3(w, h - 0.9f, d - cab - 0.1f));
                box("blue", new Vector3(0, 0.6f + 1.0f, -d / 2 + cab / 2), new Vector3(w - 0.1f, 2.0f, cab));
                box("glass", new Vector3(0, 2.05f, -d / 2 - 0.01f), new Vector3(w - 0.4f, 0.7f, 0.02f));
                box("steel", new Vector3(0, 0.75f, 0), new Vector3(w - 0.4f, 0.3f, d - 0.2f));
                // One axle under the cab and two at the rear, 1.0 apart, so the 1.0 long rear
                // wheels just touch.
                foreach (float x in new[] { -w / 2 + 0.2f, w / 2 - 0.2f })
                foreach (float z in new[] { -d / 2 + 1.0f, d / 2 - 1.6f, d / 2 - 0.6f })
                    box("rubber", new Vector3(x, 0.5f, z), new Vector3(0.35f, 1.0f, 1.0f));
                break;
            }
            case PropKind.Barrier:
                // Three steps narrow upwards: full depth to 0.3, 0.7 of it to 0.5, then 0.4 of it
                // up to h. The height must stay above 0.3.
                box(mat, new Vector3(0, 0.15f, 0), new Vector3(w, 0.3f, d));
                box(mat, new Vector3(0, 0.3f + (h - 0.3f) / 2, 0), new Vector3(w, h - 0.3f, d * 0.4f));
                box(mat, new Vector3(0, 0.4f, 0), new Vector3(w, 0.2f, d * 0.7f));
                break;
            case PropKind.Cabinet:
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                // One handle at the middle of each quarter of the height, on the -z face and
                // slightly sunk into it.
                for (int i = 0; i < 4; i++)
                    box("steel", new Vector3(0, h * (i + 0.5f) / 4, -d / 2 - 0.01f), new Vector3(0.16f, 0.03f, 0.03f));
                break;
            case PropKind.Forklift:
                box(mat, new Vector3(0, 0.7f, 0.3f), new Vector3(w, 1.0f, d - 1.2f));
                box("steel", new Vector3(0, 1.6f, 0.5f), new Vector3(w - 0.1f, 0.06f, 1.2f));
                // Each pass makes one side. Scaling x brings the mast and forks inwards: at width
                // 1.2, x is 0.55, the mast 0.33 and the fork 0.22. Mast and forks follow the
                // depth, while roof, posts and wheels stay at fixed places.
                foreach (float x in new[] { -w / 2 + 0.05f, w / 2 - 0.05f })
                {
                    box("steel", new Vector3(x, 1.2f, 1.05f), new Vector3(0.05f, 0.8f, 0.05f));
                    box("steel", new Vector3(x, 1.2f, -0.05f), new Vector3(0.05f, 0.8f, 0.05f));
                    box("steel", new Vector3(x * 0.6f, h / 2, -d / 2 + 0.95f), new Vector3(0.1f, h, 0.1f));
                    box("steel", new Vector3(x * 0.4f, 0.05f, -d / 2 + 0.45f), new Vector3(0.12f, 0.06f, 0.9f));
                    box("rubber", new Vector3(x, 0.25f, -0.5f), new Vector3(0.22f, 0.5f, 0.5f));
                    box("rubber", new Vector3(x, 0.22f, 0.9f), new Vector3(0.22f, 0.44f, 0.44f));
                }
                break;
            case PropKind.Bed:
                // Frame, mattress and pillow at the head (-z), a taller headboard.
                box(mat, new Vector3(0, 0.15f, 0), new Vector3(w, 0.3f, d));
                box("plaster", new Vector3(0, 0.3f + (h - 0.3f) / 2, 0.05f), new Vector3(w - 0.06f, h - 0.3f, d - 0.15f));
                // The cover overlaps the mattress by 0.01 on top and at the sides so it stays
                // visible, and stops short of the head to leave the pillow clear.
                box("carpet", new Vector3(0, h - 0.08f, d * 0.12f), new Vector3(w - 0.04f, 0.18f, d * 0.66f));
                box("plaster", new Vector3(0, h + 0.06f, -d / 2 + 0.3f), new Vector3(w * 0.7f, 0.12f, 0.35f));
                box(mat, new Vector3(0, (h + 0.45f) / 2, -d / 2 + 0.03f), new Vector3(w, h + 0.45f, 0.06f));
                break;
            case PropKind.Sofa:
                // Seat, back on the +z side, arms at both ends: it faces -z.
                box(mat, new Vector3(0, 0.22f, -0.05f), new Vector3(w - 0.3f, 0.44f, d - 0.1f));
                // Only the back follows the height; seat and arms stay 0.44 and 0.6 high.
                box(mat, new Vector3(0, h / 2, d / 2 - 0.12f), new Vector3(w, h, 0.24f));
                foreach (float x in new[] { -w / 2 + 0.12f, w / 2 - 0.12f })
                    box(mat, new Vector3(x, 0.3f, 0), new Vector3(0.24f, 0.6f, d));
                break;
            case PropKind.Counter:
                // A bar or kitchen counter: body, a top standing proud at the front (-z), a foot rail.
                box(mat, new Vector3(0, (h - 0.05f) / 2, 0.04f), new Vector3(w, h - 0.05f, d - 0.08f));
                // At depth 0.7 the top runs from z = -0.39 to 0.35 and the body from -0.27 to
                // 0.35: flush behind, 0.12 overhang in front. The overhang and foot rail lie
                // outside the collider.
                box("wood", new Vector3(0, h - 0.025f, -0.02f), new Vector3(w + 0.06f, 0.05f, d + 0.04f));
                box("steel", new Vector3(0, 0.2f, -d / 2 - 0.06f), new Vector3(w - 0.1f, 0.04f, 0.04f));
                break;
            case PropKind.Car:
                // Facing -z: body, cabin with glass, four wheels.
                box(mat, new Vector3(0, 0.55f, 0), new Vector3(w, 0.6f, d));
                box(mat, new Vector3(0, 1.1f, 0.25f), new Vector3(w - 0.15f, 0.55f, d * 0.5f));
                box("glass", new Vector3(0, 1.1f, 0.25f - d * 0.25f - 0.01f), new Vector3(w - 0.3f, 0.42f, 0.02f));
                // One box serves as the windows of both sides: it is 0.025 wider than the cabin on
                // each side, but shorter and lower, so the cabin frames it. The car's heights are
                // fixed, so a height override changes only the collider.
                box("glass", new Vector3(0, 1.1f, 0.25f), new Vector3(w - 0.1f, 0.38f, d * 0.42f));
                foreach (float x in new[] { -w / 2 + 0.15f, w / 2 - 0.15f })
                foreach (float z in new[] { -d / 2 + 0.75f, d / 2 - 0.75f })
                    box("rubber", new Vector3(x, 0.32f, z), new Vector3(0.25f, 0.64f, 0.64f));
                break;
            case PropKind.Dumpster:
                box(mat, new Vector3(0, h / 2, 0), new Vector3(w, h - 0.05f, d));
                // The lid overhangs by 0.02 all round and dips into the body, so no gap shows
                // between them.
                box("rubber", new Vector3(0, h - 0.02f, 0), new Vector3(w + 0.04f, 0.05f, d + 0.04f));
                break;
        }
    }
}
