/*
 * Turns a prop choice into scene objects. Build looks up a recipe by model name. On a miss, Make
 * fills a ModelKit through IntelBag or Planks and bakes it. Instantiate then stamps out fresh
 * objects and materials, so later calls reuse only the meshes.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Content.Models;

/// <summary>
/// The member name goes into the recipe's cache key and also names the root object of the placed
/// prop.
/// </summary>
public enum PropModel
{
    IntelBag,
    DoorBarricade,
    WindowBarricade,
}

/// <summary>
/// Level props. Barricades stand on their bottom edge at the origin, centred on the opening they close, planks
/// on the -Z face; the door one fits a 1 x 2.1 m opening, the window one 1.2 x 1 m.
/// </summary>
public static class PropModels
{
    public static GameObject Build(Scene scene, PropModel model, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ModelRecipe.Cached($"prop/{model}", () => Make(model)).Instantiate(scene, position, rotation, parent);

    public static GameObject Build(Scene scene, PropModel model, Transform? parent = null) =>
        Build(scene, model, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>
    /// Runs inside the cache lookup, so a throw for an undefined value leaves nothing cached.
    /// </summary>
    private static ModelRecipe Make(PropModel model)
    {
        var kit = new ModelKit(model.ToString());
        switch (model)
        {
            case PropModel.IntelBag: IntelBag(kit); break;
            // Each row is a plank's centre height in metres and its tilt in degrees.
            case PropModel.DoorBarricade: Planks(kit, 1.0f, 2.1f, [(0.25f, 6f), (0.62f, -9f), (1.05f, 4f), (1.45f, -5f), (1.85f, 8f)]); break;
            case PropModel.WindowBarricade: Planks(kit, 1.2f, 1.0f, [(0.18f, -7f), (0.5f, 10f), (0.82f, -4f)], cross: true); break;
            default: throw new ArgumentOutOfRangeException(nameof(model), model, null);
        }
        return kit.Build();
    }

    private static void IntelBag(ModelKit kit)
    {
        // A padded document bag: a rounded body, two handles, a yellow tag.
        kit.Box("navy", new Vector3(0, 0.13f, 0), new Vector3(0.42f, 0.22f, 0.24f));
        // The body's half width is 0.21, so these short drums sit on its ends and round them off.
        foreach (float x in new[] { -0.21f, 0.21f }) kit.TubeX("navy", new Vector3(x, 0.13f, 0), 0.02f, 0.115f, 16);
        kit.Box("rubber", new Vector3(0, 0.243f, 0), new Vector3(0.4f, 0.006f, 0.02f)); // zip
        foreach (float z in new[] { -0.05f, 0.05f })
        {
            kit.Rod("rubber", new Vector3(-0.09f, 0.24f, z), new Vector3(-0.06f, 0.32f, z), 0.007f);
            kit.Rod("rubber", new Vector3(0.09f, 0.24f, z), new Vector3(0.06f, 0.32f, z), 0.007f);
            kit.Rod("rubber", new Vector3(-0.06f, 0.32f, z), new Vector3(0.06f, 0.32f, z), 0.007f);
        }
        kit.Box("yellow", new Vector3(0.12f, 0.15f, -0.123f), new Vector3(0.1f, 0.07f, 0.006f));
        kit.Box("yellow", new Vector3(0, 0.13f, 0.122f), new Vector3(0.36f, 0.03f, 0.004f)); // band on the back, seen from either side
        kit.Box("white", new Vector3(-0.08f, 0.12f, -0.122f), new Vector3(0.12f, 0.08f, 0.004f));
    }

    private static void Planks(ModelKit kit, float width, float height, (float Y, float Tilt)[] rows, bool cross = false)
    {
        string[] woods = ["wood", "woodLight", "woodDark"];
        for (int i = 0; i < rows.Length; i++)
        {
            var (y, tilt) = rows[i];
            // Odd rows sit one plank thickness (0.025) further out, so tilted neighbours that
            // overlap, like the window's lowest two, don't cut into each other.
            float z = -0.02f - (i % 2) * 0.025f;
            kit.Box(woods[i % woods.Length], new Vector3(0, y, z), new Vector3(width + 0.2f, 0.14f, 0.025f), new Vector3(0, 0, tilt));
            // Nails sit at the opening's edges, 0.1 in from the plank ends, and follow the tilt:
            // at x = 0.5 and 6 degrees they rise about 0.053.
            foreach (float x in new[] { -width / 2, width / 2 })
                kit.Ball("steel", new Vector3(x, y + x * MathF.Tan(tilt * MathUtil.Deg2Rad), z - 0.014f), 0.006f); // nail heads
        }
        if (cross)
        {
            // Box takes degrees; 1.2 x 1 gives about 39.8, with a brace about 1.56 long.
            float diag = MathF.Atan2(height, width) / MathUtil.Deg2Rad;
            kit.Box("woodDark", new Vector3(0, height / 2, -0.075f), new Vector3(MathF.Sqrt(width * width + height * height), 0.12f, 0.025f), new Vector3(0, 0, diag));
        }
    }
}
