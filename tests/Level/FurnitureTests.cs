/*
 * Checks the furniture of each map in LevelCatalog as it stands in the built world. Pieces are the
 * children of the map's "Furniture" group; the tests count their components, probe around them
 * with physics queries, and run the world to see that loose props stay frozen. The built maps come
 * from one MapsFixture that xUnit shares between the tests of the class.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;

namespace Breachline.Tests.Level;

/// <summary>The furniture of every shipped map: where it stands, and that it stays still until touched.</summary>
public sealed class FurnitureTests(MapsFixture maps) : IClassFixture<MapsFixture>
{
    /// <summary>
    /// Taken off each side of a box before the overlap query, so pieces that touch, or sink in by
    /// less than 3 cm, do not count as overlapping.
    /// </summary>
    private const float Clearance = 0.03f;
    private readonly Collider[] _found = new Collider[64];
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>
    /// Reads the catalog itself, so a map added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Maps() => new(LevelCatalog.Maps);

    private static List<GameObject> Pieces(BuiltMap map)
    {
        var group = map.Root.Transform.Find("Furniture");
        Assert.NotNull(group);
        return group!.Children.Select(c => c.GameObject).ToList();
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryMap_HasOpenableFurnitureOfEachKind_AndLooseProps(string name)
    {
        var map = maps[name];
        var doors = new List<FlipOpenClose>();
        var ovens = new List<FlipOvenOpenClose>();
        var lids = new List<FlipPZOpenClose>();
        var props = new List<Props>();
        map.Root.GetComponentsInChildren(doors);
        map.Root.GetComponentsInChildren(ovens);
        map.Root.GetComponentsInChildren(lids);
        map.Root.GetComponentsInChildren(props);
        Assert.True(doors.Count >= 2, $"{doors.Count} doors");
        Assert.True(ovens.Count + lids.Count >= 2, $"{ovens.Count} ovens, {lids.Count} lids");
        Assert.True(props.Count >= 15, $"{props.Count} loose props");
        // Each furniture entry in the level data must have become exactly one piece.
        Assert.Equal(map.Built.Data.Furniture.Count, Pieces(map).Count);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryPiece_StandsClearOfWallsAndOtherPieces_OnSomethingBelowIt(string name)
    {
        var map = maps[name];
        var physics = map.Physics;
        var faults = new List<string>();
        foreach (var piece in Pieces(map))
        {
            var colliders = new List<Collider>();
            piece.GetComponentsInChildren(colliders);
            foreach (var collider in colliders)
            {
                // Only solid boxes are probed; triggers, disabled colliders and other shapes are
                // passed over.
                if (collider is not BoxCollider box || collider.IsTrigger || !collider.Enabled) continue;
                var t = collider.Transform;
                // A side of 1 gives 0.5 - 0.03 = 0.47. A panel 0.04 thick would give 0.02 - 0.03 =
                // -0.01, so the extent is kept at 0.005 or more.
                var half = Vector3.Max(box.Size * t.LossyScale / 2f - new Vector3(Clearance), new Vector3(0.005f));
                int count = physics.OverlapBox(collider.WorldCenter, half, t.Rotation, _found);
                for (int i = 0; i < count; i++)
                    if (!_found[i].Transform.IsChildOf(piece.Transform))
                        faults.Add($"{piece.Name} ({t.GameObject.Name}) overlaps {_found[i].GameObject.Name}");
            }
            // Something holds it up: a floor, a table, a crate just under its foot.
            var foot = piece.Transform.Position + Vector3.UnitY * 0.05f;
            // The ray starts 0.05 above the foot and runs 0.12 down, so a support may lie up to
            // 0.07 below it. The piece's own colliders can be hit as well and are left out below.
            int hits = physics.RaycastAll(foot, -Vector3.UnitY, _hits, 0.12f);
            bool held = false;
            for (int i = 0; i < hits; i++) held |= !_hits[i].GameObject.Transform.IsChildOf(piece.Transform);
            if (!held) faults.Add($"{piece.Name} at {piece.Transform.Position} stands on nothing");
        }
        // Faults are gathered over the whole map, so one failure lists them all.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void NothingWakesTheLooseProps_WhileNobodyTouchesThem(string name)
    {
        var map = maps[name];
        var props = new List<Props>();
        map.Root.GetComponentsInChildren(props);
        // ToList copies the positions now. A lazy query would read them after the run and compare
        // each prop with itself.
        var start = props.Select(p => p.Transform.Position).ToList();
        map.World.Run(3f);
        for (int i = 0; i < props.Count; i++)
        {
            Assert.True(props[i].Frozen, $"{props[i].Name} woke");
            // Catches a prop that woke and froze again, which Frozen alone would miss.
            Assert.Equal(0, props[i].Wakes);
            Assert.Equal(start[i], props[i].Transform.Position);
        }
    }
}
