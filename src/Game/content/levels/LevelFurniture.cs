/*
 * Turns the furniture entries of a parsed level into scene objects with colliders and behaviour.
 * AddAll walks the entries and Add makes each one: it takes the kind's shared recipe, drawn by
 * Make and the model methods, places an instance, then hands it to Openable or Loose. Openable
 * finds the swinging parts by the hinge names that the model methods gave them, so names and group
 * layout tie the two halves together. Door and lid boxes are worked out in Panel with the same
 * arithmetic as the models, and a change in one needs the same change in the other.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Engine.Physics;
using Breachline.Gadgets;

namespace Breachline.Content.Levels;

/// <summary>What a <c>furniture</c> line of a level file makes.</summary>
public enum FurnitureKind
{
    // Opened by tapping: doors on side hinges, an oven door on its bottom hinge, a lid on its back hinge.
    Cupboard,
    Locker,
    Oven,
    /// <summary>
    /// Last of the opening kinds. Opens compares against this value by enum order, so a new opening
    /// kind has to stand above this line and a new loose kind below it.
    /// </summary>
    Chest,
    // Loose: frozen until walked into, shot or blasted.
    Box,
    Chair,
    Stool,
    Bottle,
    Bucket,
    Bin,
}

/// <summary>
/// One piece of furniture. <paramref name="Fixed"/> keeps a loose piece where it stands whatever touches it;
/// <paramref name="Awake"/> starts it under physics.
/// </summary>
public sealed record FurnitureDef(SourceLine At, FurnitureKind Kind, Vector3 Position, float Yaw, bool Fixed, bool Awake);

/// <summary>
/// Builds the furniture of levels: openable cupboards, lockers, ovens and chests, and loose boxes, chairs,
/// bottles, buckets and bins. Each stands on its bottom centre, turned by its yaw, front toward -Z. Unlike the
/// level's other props these are objects of their own, never merged: doors swing and loose pieces fall.
/// </summary>
public static class LevelFurniture
{
    /// <summary>Which pieces open, and which fall.</summary>
    public static bool Opens(FurnitureKind kind) => kind <= FurnitureKind.Chest;

    /// <summary>Mass in kilograms of each loose piece: a player shoves a box, a bottle flies.</summary>
    public static float Mass(FurnitureKind kind) => kind switch
    {
        FurnitureKind.Box => 4f,
        FurnitureKind.Chair => 5f,
        FurnitureKind.Stool => 3f,
        FurnitureKind.Bottle => 0.6f,
        FurnitureKind.Bucket => 1.5f,
        FurnitureKind.Bin => 3f,
        _ => 10f,
    };

    /// <summary>Builds every furniture line of the level under one object of the level's root.</summary>
    public static GameObject? AddAll(GameObject root, LevelData data)
    {
        // A level without furniture gets no group object and no mesh batch, so callers must accept
        // null.
        if (data.Furniture.Count == 0) return null;
        var group = root.CreateChild("Furniture");
        foreach (var piece in data.Furniture) Add(group, piece);
        // Plain-coloured parts draw as one mesh written from their poses each frame: a hundred pieces, a few calls.
        group.AddComponent<Breachline.Engine.Render.MeshBatch>();
        return group;
    }

    /// <summary>
    /// Makes one piece under the parent. The recipe holds what all pieces of a kind share; the
    /// pose, name and physics flags of this one entry are set on the instance afterwards.
    /// </summary>
    public static GameObject Add(GameObject parent, FurnitureDef def)
    {
        var scene = parent.Scene;
        // The scope is held until the method returns, so the components that Openable and Loose
        // attach are added inside it as well.
        using var _ = scene.Building();
        // The key holds just the kind, for example "furniture/Oven", so Make may depend on nothing
        // else. Anything that differs between two pieces of a kind has to be applied to the
        // instance below.
        var recipe = ModelRecipe.Cached($"furniture/{def.Kind}", () => Make(def.Kind));
        var go = recipe.Instantiate(scene, Vector3.Zero, Quaternion.Identity, parent.Transform);
        go.Name = $"{def.Kind} {def.At.Line}";
        // The pose is set in the parent's space, so level coordinates stay right wherever the
        // level's root is placed.
        go.Transform.LocalPosition = def.Position;
        go.Transform.LocalRotation = LevelBuilder.Yaw(def.Yaw);
        go.Layer = LevelLayers.Prop;
        // Runs after Instantiate because Openable searches the children that the recipe has just
        // created.
        if (Opens(def.Kind)) Openable(go, def.Kind);
        else Loose(go, def, recipe);
        return go;
    }

    /// <summary>
    /// Puts a loose piece under physics with a single box around its whole model. The gaps between
    /// a chair's legs therefore count as solid.
    /// </summary>
    private static void Loose(GameObject go, FurnitureDef def, ModelRecipe recipe)
    {
        // Shots pass through and knock it; only a bin of steel stops them.
        go.Tag = def.Kind == FurnitureKind.Bin ? "UnPenetrable" : "Penetrable";
        // The box follows the model's bounds, so redrawing a piece also changes how it collides. A
        // chair comes out 0.44 wide, 0.89 high and 0.44 deep.
        var size = recipe.BoundsMax - recipe.BoundsMin;
        go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass(def.Kind);
            r.Drag = 0.1f;
            r.AngularDrag = 0.5f;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            // The model's origin is at its foot, not its middle, so the box has to be lifted: for
            // the 0.89 high chair its centre lies at 0.445.
            b.Center = (recipe.BoundsMin + recipe.BoundsMax) / 2f;
            b.Friction = 0.7f;
        });
        go.AddComponent<Props>(p =>
        {
            p.NoInfluence = def.Fixed;
            p.NotKinematicWhenActive = def.Awake;
        });
    }

    /// <summary>
    /// Gives the body one fixed box, then makes each hinged part a working door or lid with its own
    /// box, animator and open/close component.
    /// </summary>
    private static void Openable(GameObject go, FurnitureKind kind)
    {
        go.Tag = kind == FurnitureKind.Chest ? "Penetrable" : "UnPenetrable";
        var (carcass, center) = Carcass(kind);
        go.AddComponent<BoxCollider>(b =>
        {
            // For the kinds with front doors the box stops one board short of the front. A
            // cupboard's spans z -0.255 to 0.28, while its closed door fills -0.305 to -0.28, so
            // the two do not touch. The chest keeps its full depth because its lid lies on top.
            b.Size = carcass;
            b.Center = center;
        });
        var hinges = new List<Transform>();
        // Matches by prefix among the direct children, so the plain hinge name and the ones ending
        // in " L" or " R" are all found. A cupboard yields two hinges, the other kinds one.
        foreach (var child in go.Transform.Children)
            if (child.GameObject.Name.StartsWith(FlipAnimations.Hinge, StringComparison.Ordinal)) hinges.Add(child);
        foreach (var hinge in hinges)
        {
            var part = hinge.GameObject;
            // The side must be read before the rename below, which drops the suffix. Locker, oven
            // and chest parts have no " R" and count as not right.
            bool right = part.Name.EndsWith(" R", StringComparison.Ordinal);
            // The animator turns its own object: the part is named as the controller's joint.
            part.Name = FlipAnimations.Hinge;
            // A door is an object with its own collider, so it needs the body's tag and layer
            // itself for hits on it to be treated like hits on the body.
            part.Tag = go.Tag;
            part.Layer = LevelLayers.Prop;
            var (size, offset) = Panel(kind, right);
            part.AddComponent<BoxCollider>(b =>
            {
                b.Size = size;
                b.Center = offset;
            });
            var animator = part.AddComponent<Animator>();
            switch (kind)
            {
                case FurnitureKind.Oven:
                    animator.RuntimeAnimatorController = FlipAnimations.OvenController;
                    part.AddComponent<FlipOvenOpenClose>(f => f.FlipOven = animator);
                    break;
                case FurnitureKind.Chest:
                    animator.RuntimeAnimatorController = FlipAnimations.LidController;
                    part.AddComponent<FlipPZOpenClose>(f => f.FlipPZ = animator);
                    break;
                default:
                    // Cupboard and locker doors arrive here. The right cupboard door takes a
                    // controller of its own because it hangs on the opposite side and must swing
                    // the other way.
                    animator.RuntimeAnimatorController = right ? FlipAnimations.RightDoorController : FlipAnimations.DoorController;
                    part.AddComponent<FlipOpenClose>(f => f.Flip = animator);
                    break;
            }
        }
    }

    // ---- sizes -----------------------------------------------------------------------------------------

    private const float CupboardWidth = 1.0f, CupboardHeight = 0.9f, CupboardDepth = 0.56f;
    private const float LockerWidth = 0.5f, LockerHeight = 1.9f, LockerDepth = 0.5f;
    private const float OvenWidth = 0.6f, OvenHeight = 0.9f, OvenDepth = 0.6f;
    private const float ChestWidth = 0.9f, ChestHeight = 0.5f, ChestDepth = 0.5f;
    /// <summary>
    /// Thickness of the shell boards and of the cupboard and locker doors. It also sets how far the
    /// hinges stand in front of the body and how much depth the body's collider gives up.
    /// </summary>
    private const float Board = 0.025f;

    /// <summary>The solid box of the body behind the doors (the doors carry their own).</summary>
    private static (Vector3 Size, Vector3 Center) Carcass(FurnitureKind kind) => kind switch
    {
        FurnitureKind.Cupboard => (new Vector3(CupboardWidth, CupboardHeight, CupboardDepth - Board),
            new Vector3(0, CupboardHeight / 2, Board / 2)),
        FurnitureKind.Locker => (new Vector3(LockerWidth, LockerHeight, LockerDepth - Board), new Vector3(0, LockerHeight / 2, Board / 2)),
        FurnitureKind.Oven => (new Vector3(OvenWidth, OvenHeight, OvenDepth - Board), new Vector3(0, OvenHeight / 2, Board / 2)),
        _ => (new Vector3(ChestWidth, ChestHeight - 0.06f, ChestDepth), new Vector3(0, (ChestHeight - 0.06f) / 2, 0)),
    };

    /// <summary>A door's or lid's box in its hinge's space.</summary>
    private static (Vector3 Size, Vector3 Offset) Panel(FurnitureKind kind, bool right)
    {
        // Offsets run from the hinge, which is the part's origin, to the middle of the panel, so
        // the box turns about the hinge together with the drawn door.
        switch (kind)
        {
            case FurnitureKind.Cupboard:
            {
                // Gives 0.49 by 0.76, the same as doorW and doorH in Cupboard. The left door's
                // middle lies 0.245 to the right of its hinge and the right door's 0.245 to the
                // left.
                float w = CupboardWidth / 2 - 0.01f, h = CupboardHeight - 0.14f;
                return (new Vector3(w, h, Board), new Vector3(right ? -w / 2 : w / 2, h / 2, 0));
            }
            case FurnitureKind.Locker:
            {
                float w = LockerWidth - 0.04f, h = LockerHeight - 0.1f;
                return (new Vector3(w, h, Board), new Vector3(w / 2, h / 2, 0));
            }
            case FurnitureKind.Oven:
                // The hinge is at the bottom edge, so the middle is half of the 0.55 height above
                // it.
                return (new Vector3(OvenWidth - 0.04f, 0.55f, 0.04f), new Vector3(0, 0.275f, 0));
            default:
                // The hinge is at the back edge, so the lid's middle lies half the chest's depth,
                // 0.25, in front of it. The extra 0.02 is a lip of 0.01 on each side.
                return (new Vector3(ChestWidth + 0.02f, 0.06f, ChestDepth + 0.02f), new Vector3(0, 0.03f, -ChestDepth / 2));
        }
    }

    // ---- models ----------------------------------------------------------------------------------------

    private static ModelRecipe Make(FurnitureKind kind)
    {
        var kit = new ModelKit("Furniture " + kind);
        // There is no default case: a new kind without a line here would build a model with no
        // parts, and a loose piece takes its collider from the model.
        switch (kind)
        {
            case FurnitureKind.Cupboard: Cupboard(kit); break;
            case FurnitureKind.Locker: Locker(kit); break;
            case FurnitureKind.Oven: Oven(kit); break;
            case FurnitureKind.Chest: Chest(kit); break;
            case FurnitureKind.Box: Box(kit); break;
            case FurnitureKind.Chair: Chair(kit, back: true); break;
            case FurnitureKind.Stool: Chair(kit, back: false); break;
            case FurnitureKind.Bottle: Bottle(kit); break;
            case FurnitureKind.Bucket: Bucket(kit); break;
            case FurnitureKind.Bin: Bin(kit); break;
        }
        return kit.Build();
    }

    // A hollow box open at the front (-Z): back, sides, top and bottom boards, so an open door shows inside.
    private static void Shell(ModelKit kit, string finish, string inside, float w, float h, float d, float foot)
    {
        // The bottom and back boards are narrowed by two thicknesses to fit between the sides:
        // 0.95 in a cupboard 1.0 wide.
        float t = Board;
        kit.Box(finish, new Vector3(-w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d));
        kit.Box(finish, new Vector3(w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d));
        kit.Box(finish, new Vector3(0, h - t / 2, 0), new Vector3(w, t, d));
        kit.Box(inside, new Vector3(0, foot + t / 2, 0), new Vector3(w - 2 * t, t, d));
        kit.Box(inside, new Vector3(0, h / 2, d / 2 - t / 2), new Vector3(w - 2 * t, h - 2 * t, t));
        // The plinth fills the space under the raised bottom board, its front set 0.01 behind the
        // shell's edge. With a foot of zero there is no space to fill.
        if (foot > 0) kit.Box("rubber", new Vector3(0, foot / 2, -0.02f), new Vector3(w - 0.04f, foot, d - 0.06f));
    }

    private static void Cupboard(ModelKit kit)
    {
        float w = CupboardWidth, h = CupboardHeight, d = CupboardDepth;
        Shell(kit, "woodLight", "putty", w, h, d, foot: 0.1f);
        kit.Box("putty", new Vector3(0, 0.1f + (h - 0.1f) / 2, 0.02f), new Vector3(w - 0.06f, Board, d - 0.08f)); // shelf
        kit.Box("concrete", new Vector3(0, h + 0.02f, -0.01f), new Vector3(w + 0.04f, 0.04f, d + 0.04f)); // worktop
        // Goods on the shelf, seen once the doors open.
        kit.TubeY("orange", new Vector3(-0.25f, h / 2 + 0.04f, 0.05f), 0.18f, 0.05f);
        // Its underside is at 0.49, inside the shelf board that spans 0.4875 to 0.5125, so no gap
        // shows beneath it.
        kit.Box("white", new Vector3(0.15f, h / 2 + 0.11f, 0.05f), new Vector3(0.2f, 0.14f, 0.14f));
        float doorW = w / 2 - 0.01f, doorH = h - 0.14f;
        foreach (bool right in new[] { false, true })
        {
            // Hinges at -0.495 and 0.495 with doors 0.49 wide leave a gap of 0.01 in the middle,
            // so the closed doors do not overlap.
            float hingeX = right ? w / 2 - 0.005f : -w / 2 + 0.005f;
            // Mirrors the right door: its panel and handle extend from the hinge toward -X.
            float sign = right ? -1f : 1f;
            var pivot = new Vector3(hingeX, 0.12f, -d / 2 - Board / 2);
            // The suffix tells Openable which side this is. Parts inside the group are still given
            // in the model's space, hence the pivot added to each position.
            kit.Group(FlipAnimations.Hinge + (right ? " R" : " L"), pivot);
            kit.Box("wood", pivot + new Vector3(sign * doorW / 2, doorH / 2, 0), new Vector3(doorW, doorH, Board));
            kit.Box("woodDark", pivot + new Vector3(sign * doorW / 2, doorH / 2, -Board / 2 - 0.003f), new Vector3(doorW - 0.08f, doorH - 0.08f, 0.006f));
            kit.Box("steel", pivot + new Vector3(sign * (doorW - 0.05f), doorH - 0.12f, -0.03f), new Vector3(0.02f, 0.12f, 0.02f));
            kit.EndGroup();
        }
    }

    private static void Locker(ModelKit kit)
    {
        float w = LockerWidth, h = LockerHeight, d = LockerDepth;
        Shell(kit, "navy", "metal", w, h, d, foot: 0.05f);
        kit.Box("metal", new Vector3(0, h - 0.35f, 0.02f), new Vector3(w - 0.06f, Board, d - 0.08f)); // hat shelf
        kit.Rod("steel", new Vector3(-w / 2 + 0.03f, h - 0.45f, 0.02f), new Vector3(w / 2 - 0.03f, h - 0.45f, 0.02f), 0.01f);
        kit.Box("olive", new Vector3(0.02f, h - 0.9f, 0.05f), new Vector3(0.3f, 0.7f, 0.1f)); // a coat on the rail
        float doorW = w - 0.04f, doorH = h - 0.1f;
        // The door is 0.46 wide and 1.8 high, so from this pivot it covers x -0.23 to 0.23 and y
        // 0.06 to 1.86, matching the locker's box in Panel.
        var pivot = new Vector3(-w / 2 + 0.02f, 0.06f, -d / 2 - Board / 2);
        kit.Group(FlipAnimations.Hinge + " L", pivot);
        kit.Box("navy", pivot + new Vector3(doorW / 2, doorH / 2, 0), new Vector3(doorW, doorH, Board));
        for (int i = 0; i < 4; i++) // vents
            kit.Box("rubber", pivot + new Vector3(doorW / 2, doorH - 0.15f - i * 0.05f, -Board / 2 - 0.002f), new Vector3(doorW * 0.6f, 0.015f, 0.004f));
        kit.Box("steel", pivot + new Vector3(doorW - 0.06f, doorH / 2, -0.025f), new Vector3(0.03f, 0.16f, 0.03f));
        kit.EndGroup();
    }

    private static void Oven(ModelKit kit)
    {
        float w = OvenWidth, h = OvenHeight, d = OvenDepth;
        Shell(kit, "white", "metal", w, h, d, foot: 0.1f);
        kit.Box("rubber", new Vector3(0, h - 0.005f, 0), new Vector3(w - 0.04f, 0.01f, d - 0.04f)); // hob
        foreach (float x in new[] { -0.14f, 0.14f })
        foreach (float z in new[] { -0.13f, 0.13f })
            kit.TubeY("steel", new Vector3(x, h, z), 0.012f, 0.08f);
        kit.Box("white", new Vector3(0, h + 0.09f, d / 2 - 0.02f), new Vector3(w, 0.18f, 0.04f)); // back panel
        for (int i = 0; i < 4; i++) kit.TubeZ("rubber", new Vector3(-0.21f + i * 0.14f, h - 0.07f, -d / 2 - Board / 2), 0.03f, 0.022f);
        kit.Box("rubber", new Vector3(0, h - 0.07f, -d / 2 - 0.003f), new Vector3(w - 0.04f, 0.11f, 0.006f)); // control strip
        kit.Box("steel", new Vector3(0, 0.42f, 0.02f), new Vector3(w - 0.08f, 0.015f, d - 0.1f)); // rack
        // With its bottom edge at 0.11 the door ends at 0.66, below the control strip that starts
        // at 0.775. Its back face meets the shell's front at z -0.3.
        var pivot = new Vector3(0, 0.11f, -d / 2 - 0.02f);
        kit.Group(FlipAnimations.Hinge, pivot);
        kit.Box("white", pivot + new Vector3(0, 0.275f, 0), new Vector3(w - 0.04f, 0.55f, 0.04f));
        // The door's face is 0.02 in front of the pivot; a pane centred at 0.021 stands 0.003
        // proud of it instead of vanishing inside the panel.
        kit.Box("glass", pivot + new Vector3(0, 0.3f, -0.021f), new Vector3(w - 0.2f, 0.28f, 0.004f));
        kit.TubeX("steel", pivot + new Vector3(0, 0.5f, -0.06f), w - 0.14f, 0.012f);
        // These two brackets bridge the space from the door's face at -0.02 to the handle bar at
        // -0.06.
        foreach (float x in new[] { -w / 2 + 0.09f, w / 2 - 0.09f })
            kit.Box("steel", pivot + new Vector3(x, 0.5f, -0.04f), new Vector3(0.015f, 0.015f, 0.04f));
        kit.EndGroup();
    }

    private static void Chest(ModelKit kit)
    {
        // The body is 0.44 high, leaving 0.06 for the lid. Shell is not used because a chest is
        // open at the top, not at the front.
        float w = ChestWidth, h = ChestHeight - 0.06f, d = ChestDepth;
        float t = Board;
        kit.Box("wood", new Vector3(0, h / 2, -d / 2 + t / 2), new Vector3(w, h, t));
        kit.Box("wood", new Vector3(0, h / 2, d / 2 - t / 2), new Vector3(w, h, t));
        kit.Box("wood", new Vector3(-w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d));
        kit.Box("wood", new Vector3(w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d));
        kit.Box("woodDark", new Vector3(0, t / 2, 0), new Vector3(w, t, d));
        foreach (float x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
            kit.Box("metal", new Vector3(x, h / 2, 0), new Vector3(0.04f, h + 0.005f, d + 0.01f)); // straps
        kit.Box("yellow", new Vector3(-0.12f, 0.12f, 0), new Vector3(0.3f, 0.2f, 0.3f)); // what is inside
        // The hinge runs along the top back edge, so the lid's parts reach forward from it toward
        // -Z.
        var pivot = new Vector3(0, h, d / 2);
        kit.Group(FlipAnimations.Hinge, pivot);
        kit.Box("woodDark", pivot + new Vector3(0, 0.03f, -d / 2), new Vector3(w + 0.02f, 0.06f, d + 0.02f));
        foreach (float x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
            kit.Box("metal", pivot + new Vector3(x, 0.035f, -d / 2), new Vector3(0.04f, 0.065f, d + 0.03f));
        // Centred on the seam, so it hangs 0.04 down over the body. It belongs to the lid's group
        // and swings up with it.
        kit.Box("steel", pivot + new Vector3(0, 0f, -d - 0.015f), new Vector3(0.08f, 0.08f, 0.015f)); // hasp
        kit.EndGroup();
    }

    private static void Box(ModelKit kit)
    {
        var size = new Vector3(0.5f, 0.38f, 0.4f);
        kit.Box("tan", new Vector3(0, size.Y / 2, 0), size);
        kit.Box("putty", new Vector3(0, size.Y + 0.001f, 0), new Vector3(0.06f, 0.003f, size.Z + 0.004f)); // tape
        kit.Box("putty", new Vector3(0, size.Y - 0.06f, -size.Z / 2 - 0.001f), new Vector3(0.06f, 0.12f, 0.003f));
        kit.Box("white", new Vector3(0.12f, 0.2f, -size.Z / 2 - 0.002f), new Vector3(0.14f, 0.09f, 0.003f)); // label
    }

    /// <summary>
    /// Draws both chair and stool; the flag picks seat height, width and finishes as well as
    /// whether there is a backrest.
    /// </summary>
    private static void Chair(ModelKit kit, bool back)
    {
        float seat = back ? 0.45f : 0.62f, w = back ? 0.44f : 0.36f;
        kit.Box(back ? "woodLight" : "wood", new Vector3(0, seat - 0.02f, 0), new Vector3(w, 0.04f, w));
        foreach (float x in new[] { -w / 2 + 0.03f, w / 2 - 0.03f })
        foreach (float z in new[] { -w / 2 + 0.03f, w / 2 - 0.03f })
            kit.Box(back ? "wood" : "steel", new Vector3(x, (seat - 0.04f) / 2, z), new Vector3(0.035f, seat - 0.04f, 0.035f));
        if (back)
        {
            // The posts continue the two rear legs, on the +Z side because the front faces -Z, and
            // rise from the seat to 0.89.
            foreach (float x in new[] { -w / 2 + 0.03f, w / 2 - 0.03f })
                kit.Box("wood", new Vector3(x, seat + 0.22f, w / 2 - 0.03f), new Vector3(0.035f, 0.44f, 0.035f));
            kit.Box("woodLight", new Vector3(0, seat + 0.36f, w / 2 - 0.03f), new Vector3(w - 0.02f, 0.12f, 0.025f));
            kit.Box("woodLight", new Vector3(0, seat + 0.16f, w / 2 - 0.03f), new Vector3(w - 0.06f, 0.05f, 0.02f));
        }
        else kit.Box("steel", new Vector3(0, 0.22f, 0), new Vector3(w - 0.05f, 0.02f, w - 0.05f)); // foot ring
    }

    private static void Bottle(ModelKit kit)
    {
        // Body, shoulder and neck are stacked, each starting where the last ends: 0 to 0.2, 0.2 to
        // 0.26, 0.26 to 0.31. The label is 0.0005 wider in radius than the body so that it shows.
        kit.TubeY("olive", Vector3.Zero, 0.2f, 0.04f);
        kit.TubeY("olive", new Vector3(0, 0.2f, 0), 0.06f, 0.04f, 0.014f);
        kit.TubeY("olive", new Vector3(0, 0.26f, 0), 0.05f, 0.014f);
        kit.TubeY("white", new Vector3(0, 0.07f, 0), 0.07f, 0.0405f); // label
    }

    private static void Bucket(ModelKit kit)
    {
        kit.TubeY("orange", Vector3.Zero, 0.32f, 0.13f, 0.16f);
        kit.Ring("steel", new Vector3(0, 0.32f, 0), 0.161f, 0.012f, Vector3.UnitY, 16);
        // Two rods meeting at 0.44 form the raised handle. As part of the model it counts toward
        // the bounds, so the bucket's collider reaches above the rim at 0.32.
        kit.Rod("steel", new Vector3(-0.15f, 0.3f, 0), new Vector3(0, 0.44f, 0), 0.005f);
        kit.Rod("steel", new Vector3(0.15f, 0.3f, 0), new Vector3(0, 0.44f, 0), 0.005f);
    }

    private static void Bin(ModelKit kit)
    {
        kit.TubeY("steel", Vector3.Zero, 0.62f, 0.2f);
        // The lid tapers from 0.22 to 0.06 and overhangs the 0.2 wall by 0.02, which also widens
        // the bin's collider.
        kit.TubeY("metal", new Vector3(0, 0.62f, 0), 0.05f, 0.22f, 0.06f); // lid
        kit.Ring("metal", new Vector3(0, 0.3f, 0), 0.202f, 0.015f, Vector3.UnitY, 16);
    }
}
