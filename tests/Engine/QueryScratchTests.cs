/*
 * Checks that nested leases of the collider buffer get separate arrays, and that a returned array
 * is emptied and lent out again.
 */
using Breachline.Engine.Physics;
using Xunit;

namespace Breachline.Tests.Engine;

public class QueryScratchTests
{
    [Fact]
    public void A_lease_taken_inside_another_gets_its_own_buffer_and_comes_back_cleared()
    {
        var world = new TestWorld();
        var box = world.Create("Crate").AddComponent<BoxCollider>();
        Collider[] outer;
        using (var first = QueryScratch.Colliders())
        {
            outer = first.Items;
            outer[0] = box;
            // Disposed when the enclosing block ends, before first is, so the outer array is the
            // last to go back.
            using var second = QueryScratch.Colliders();
            Assert.NotSame(outer, second.Items);
            Assert.Same(box, outer[0]);
        }
        // The outer buffer went back without its contents, and is the one lent next.
        using var again = QueryScratch.Colliders();
        Assert.Same(outer, again.Items);
        Assert.All(again.Items, c => Assert.Null(c));
    }
}
