/*
 * Checks that a MeshBatch merges the renderers below it into one mesh, keeps that mesh in step
 * with their poses, and lets a piece go when it can no longer share the draw. Build sets up a body
 * with a turned arm and a head; each test then changes something, calls Refresh and reads the
 * merged mesh. Merged vertices carry their material's colour, so PiecePositions can pick out one
 * piece and AssertPlaced can compare it with the renderer's own transformed vertices.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;
using Xunit;

namespace Breachline.Tests.Fx;

public class MeshBatchTests
{
    private sealed class Rig
    {
        public required TestWorld World;
        public required MeshBatch Batch;
        public required MeshRenderer Arm, Head;
        public required Material ArmMat;
    }

    private static Rig Build()
    {
        MeshBatch? batch = null;
        MeshRenderer? arm = null, head = null;
        var armMat = new Material("Arm", new Color(0.5f, 0.25f, 1f));
        var w = new TestWorld(s =>
        {
            var root = s.CreateObject("Body", new Vector3(10, 0, 0), Quaternion.Identity);
            var joint = root.CreateChild("Shoulder", new Vector3(0, 1, 0));
            // The turn sits on the arm's parent, so a batch that took over only positions, or only
            // the arm's own local pose, would put its vertices in the wrong place.
            joint.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            arm = joint.CreateChild("Arm").AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(new Vector3(1, 2, 3)); r.Material = armMat; });
            head = root.CreateChild("Head", new Vector3(0, 2, 0)).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.Sphere(0.2f);
                r.Material = new Material("Skin", new Color(1f, 0.8f, 0.6f));
            });
            batch = root.AddComponent<MeshBatch>();
        });
        w.Step();
        return new Rig { World = w, Batch = batch!, Arm = arm!, Head = head!, ArmMat = armMat };
    }

    // The batch's copy of a piece, found by the piece's colour.
    private static List<Vector3> PiecePositions(MeshBatch b, Color c)
    {
        // Colours are matched exactly, so the pieces need different material colours. The list
        // keeps the order of the merged mesh, which AssertPlaced needs to compare vertex by
        // vertex.
        var m = b.Mesh!;
        var list = new List<Vector3>();
        for (int i = 0; i < m.Positions.Length; i++)
            if (m.Colors![i] == c) list.Add(m.Positions[i]);
        return list;
    }

    private static void AssertPlaced(MeshBatch b, MeshRenderer r)
    {
        // The batch's vertices are compared as they stand, without applying the body's transform,
        // so the merged mesh has to hold world-space positions.
        var expected = r.Mesh!.Positions.Select(p => Vector3.Transform(p, r.Transform.LocalToWorld)).ToList();
        var got = PiecePositions(b, r.Material!.Color);
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < got.Count; i++) Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-4f, $"vertex {i}: {got[i]} vs {expected[i]}");
    }

    [Fact]
    public void Pieces_are_carried_at_their_current_pose_and_follow_it_without_a_rebuild()
    {
        var rig = Build();
        rig.Batch.Refresh();
        Assert.Equal(2, rig.Batch.PieceCount);
        Assert.Same(rig.Batch, rig.Arm.BatchedBy);
        AssertPlaced(rig.Batch, rig.Arm);
        AssertPlaced(rig.Batch, rig.Head);
        // Rotated a quarter turn about Z, the box's 2 m height lies along X in the batch.
        var armPts = PiecePositions(rig.Batch, rig.ArmMat.Color);
        Assert.Equal(2f, armPts.Max(p => p.X) - armPts.Min(p => p.X), 3);

        // Only poses change from here on, so Refresh has to rewrite the vertices within this same
        // Mesh object.
        var mesh = rig.Batch.Mesh;
        rig.Arm.Transform.Parent!.LocalRotation = Quaternion.Identity;
        rig.Batch.GameObject.Transform.Position = new Vector3(-5, 0, 0);
        rig.Batch.Refresh();
        Assert.Same(mesh, rig.Batch.Mesh);
        AssertPlaced(rig.Batch, rig.Arm);
        AssertPlaced(rig.Batch, rig.Head);
        // The body went from x = 10 to x = -5, so bounds kept from the first pose would still have
        // a positive maximum.
        Assert.True(rig.Batch.Mesh!.BoundsMax.X < 0f, "bounds follow the pose");

        // A piece scaled to nothing (a hidden head) collapses without bad normals.
        rig.Head.Transform.LocalScale = Vector3.Zero;
        rig.Batch.Refresh();
        Assert.All(rig.Batch.Mesh!.Normals, n => Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y) || float.IsNaN(n.Z)));
    }

    [Fact]
    public void A_piece_that_changes_what_it_is_leaves_or_rejoins_the_batch()
    {
        var rig = Build();
        rig.Batch.Refresh();
        // The vertex count with both pieces in, used further down to show that the arm has
        // rejoined.
        int all = rig.Batch.Mesh!.Positions.Length;

        rig.Head.GameObject.SetActive(false);
        rig.Batch.Refresh();
        Assert.Null(rig.Head.BatchedBy);
        Assert.Equal(rig.Arm.Mesh!.Positions.Length, rig.Batch.Mesh!.Positions.Length);

        rig.Head.GameObject.SetActive(true);
        rig.Arm.Material = new Material("Glass", Color.White) { Transparent = true };
        rig.Batch.Refresh();
        Assert.Null(rig.Arm.BatchedBy); // drawn on its own, blended
        Assert.Same(rig.Batch, rig.Head.BatchedBy);

        rig.Arm.Material = rig.ArmMat;
        // The colour changes on the material object itself while the arm is out of the batch, so
        // rejoining has to pick up the current colour and not one remembered from before.
        rig.ArmMat.Color = new Color(0.1f, 0.9f, 0.1f);
        rig.Batch.Refresh();
        Assert.Equal(all, rig.Batch.Mesh!.Positions.Length);
        AssertPlaced(rig.Batch, rig.Arm); // found by the new colour

        rig.Arm.GameObject.Layer = 5; // another layer than the rest: drawn apart
        rig.Batch.Refresh();
        Assert.Equal(1, rig.Batch.PieceCount);

        rig.Batch.Enabled = false;
        // Disabling releases the pieces by itself: no Refresh runs before these checks.
        Assert.Null(rig.Head.BatchedBy);
        Assert.Null(rig.Arm.BatchedBy);
    }
}
