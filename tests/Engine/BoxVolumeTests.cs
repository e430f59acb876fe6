using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;

namespace Breachline.Tests.Engine;

/// <summary>
/// A box volume decides the pieces wholly inside it or wholly apart from it without the exact test; what it
/// reports must be what the exact test says, turned or not.
/// </summary>
public class BoxVolumeTests
{
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Inside = new();
        protected internal override void OnTriggerEnter(Collider other) => Inside.Add(other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Inside.Remove(other.GameObject.Name);
    }

    private static void Piece(TestWorld w, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var go = w.Create(name);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    // A 10 x 4 x 10 volume turned 45 degrees about Y: its corners reach 7.07 m along X and Z, its faces 5 m
    // along the diagonals. Its bounds, a 14.1 m square, hold places the volume does not.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, false)]
    [InlineData(45f, true)]
    public void A_box_volume_reports_the_pieces_inside_it_and_across_its_faces_but_not_those_only_in_its_bounds(float yaw, bool centred)
    {
        var w = new TestWorld();
        var volume = w.Create("volume");
        volume.Transform.Position = centred ? Vector3.Zero : new Vector3(0, -1, 0);
        volume.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        volume.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(10, 4, 10);
            b.Center = centred ? Vector3.Zero : new Vector3(0, 1, 0);
            b.IsTrigger = true;
        });
        var log = volume.AddComponent<TriggerLog>();

        bool turned = yaw != 0;
        Piece(w, "inside", new Vector3(1, 0.5f, -1), new Vector3(0.5f, 0.5f, 0.5f), 30);
        Piece(w, "across the top", new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        Piece(w, "long through it", new Vector3(0, 0, 0), new Vector3(30, 0.2f, 0.2f));
        // Turned: in the bounds' corner, 6.4 m out along X and Z, 9 m from the centre, beyond the face at 5 m.
        // Not turned: the same place is beyond the corner at (5, 5).
        Piece(w, "in the bounds' corner", new Vector3(6.4f, 0, 6.4f), new Vector3(0.4f, 0.4f, 0.4f));
        // Just inside a face along a diagonal when turned (4.6 m out), just inside the side when not.
        var nearFace = turned ? new Vector3(3.25f, 0, 3.25f) : new Vector3(4.6f, 0, 0);
        Piece(w, "near a face", nearFace, new Vector3(0.3f, 0.3f, 0.3f), 45);
        // Just outside that face, 5.4 m out.
        var pastFace = turned ? new Vector3(3.82f, 0, -3.82f) : new Vector3(0, 0, -5.4f);
        Piece(w, "past a face", pastFace, new Vector3(0.3f, 0.3f, 0.3f), 45);
        Piece(w, "above", new Vector3(0, 2.6f, 0), new Vector3(1, 0.4f, 1));
        w.Step(3);

        Assert.Equal(["across the top", "inside", "long through it", "near a face"], log.Inside.Order());

        // Turned back the other way the pieces stay where they were: the same answer from a new pose.
        volume.Transform.Rotation = MathUtil.Euler(0, -yaw, 0);
        w.Step(3);
        Assert.Equal(["across the top", "inside", "long through it", "near a face"], log.Inside.Order());
        // Moved off, everything leaves.
        volume.Transform.Position = new Vector3(40, 0, 0);
        w.Step(3);
        Assert.Empty(log.Inside);
    }

    // Tilted as well as turned, a piece can lie within reach of all three of the volume's slabs and still be
    // apart from it, beyond one of its edges: only the exact test tells.
    [Fact]
    public void A_tilted_box_volume_leaves_out_a_piece_beyond_its_edge_that_its_faces_alone_would_count()
    {
        var w = new TestWorld();
        var volume = w.Create("volume");
        volume.Transform.Rotation = MathUtil.Euler(30, 45, 0);
        volume.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 4, 10); b.IsTrigger = true; });
        var log = volume.AddComponent<TriggerLog>();
        Piece(w, "inside", new Vector3(0.5f, 0, 0.5f), new Vector3(0.6f, 0.6f, 0.6f));
        Piece(w, "through it", Vector3.Zero, new Vector3(0.2f, 20, 0.2f));
        Piece(w, "beyond an edge", new Vector3(0.42f, 3.01f, -6.95f), new Vector3(0.6f, 0.6f, 0.6f));
        w.Step(3);
        Assert.Equal(["inside", "through it"], log.Inside.Order());
    }
}
