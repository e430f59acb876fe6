/*
 * Pins how a LineRenderer stores its points, reads them in world or local space, appears in the
 * scene's ParticleWorld while its object is active, and blends colour and width from one end to
 * the other. Each test builds its own TestWorld, so nothing carries over between them.
 */
using System.Numerics;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Fx;

public class LineRendererTests
{
    [Fact]
    public void PointsKeepTheirSpaceAndBounds()
    {
        LineRenderer? line = null;
        var w = new TestWorld(s => line = s.CreateObject("wire", new Vector3(1, 2, 3), Quaternion.Identity).AddComponent<LineRenderer>());
        line!.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 0, -2), new Vector3(1, 0, -2)]);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(0, 0, -2), line.WorldPosition(1));
        // The stored point stays as it was and only its reading changes: (0, 0, -2) now counts
        // from the object at (1, 2, 3), which gives (1, 2, 1).
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 2, 1), line.WorldPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        line.PositionCount = 2; // shrinking keeps the first points
        Assert.Equal(new Vector3(0, 0, -2), line.GetPosition(1));
        Assert.Contains(line, ParticleWorld.Of(w.Scene).Lines);
        line.GameObject.SetActive(false);
        Assert.DoesNotContain(line, ParticleWorld.Of(w.Scene).Lines);
    }

    [Fact]
    public void ColourAndWidthBlendAlongTheLine()
    {
        var w = new TestWorld();
        var line = w.Create().AddComponent<LineRenderer>();
        line.StartColor = Color.White;
        line.EndColor = Color.Black.WithAlpha(0f);
        line.StartWidth = 0.1f;
        line.EndWidth = 0.3f;
        Assert.Equal(0.5f, line.ColorAt(0.5f).R, 3);
        Assert.Equal(0.5f, line.ColorAt(0.5f).A, 3);
        Assert.Equal(0.2f, line.WidthAt(0.5f), 3);
        // A gradient takes precedence over the two end colours: at 1 the line reads blue although
        // EndColor is still transparent black.
        line.Gradient = new ParticleGradient((0f, Color.Red), (1f, Color.Blue));
        Assert.Equal(Color.Blue, line.ColorAt(1f));
    }
}
