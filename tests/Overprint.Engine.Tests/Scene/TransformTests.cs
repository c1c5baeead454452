/*
 * Tests the geometry and hierarchy of Transform: euler conversion, world placement through a
 * parent, reparenting, lookup by path and anchored rectangles. Results that pass through rotations
 * are compared with AssertClose, because float rounding rules out exact equality. The parents are
 * turned by 90 degrees so that the expected values can be worked out by hand.
 */
using System.Numerics;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The angles are compared as plain numbers, so 350 must come back as 350 and not as -10. Every
    /// x here lies within 80 degrees of zero, since beyond 90 the same rotation has another set of
    /// angles and the round trip could return that one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    [InlineData(80, 270, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var euler = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));

        AssertClose(new Vector3(x, y, z), euler, 0.05f);
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var q = Transform.FromEuler(new Vector3(90, 90, 0));

        // x = 90 turns forward (0,0,1) to down (0,-1,0); y = 90 then leaves it down.
        AssertClose(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q), 1e-4f);

        // z = 90 turns right (1,0,0) to up; x = 90 turns up to forward; y = 90 turns forward to right.
        var r = Transform.FromEuler(new Vector3(90, 90, 90));
        AssertClose(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, r), 1e-4f);
    }

    [Fact]
    public void WorldPlacementComposesWithTheParent()
    {
        var parent = _host.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _host.CreateObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // Scale comes first, then rotation, then translation: (0, 0, 1) becomes (0, 0, 2), turns
        // to (2, 0, 0) and moves to (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scaled to 2, turned 90 degrees about y: local +z points to world +x.
        AssertClose(new Vector3(12, 0, 0), child.Position, 1e-4f);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale, 1e-4f);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPlacement()
    {
        var parent = _host.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 5);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var kept = _host.CreateObject("kept").Transform;
        kept.LocalPosition = new Vector3(1, 2, 3);
        var reset = _host.CreateObject("reset").Transform;
        reset.LocalPosition = new Vector3(1, 2, 3);

        kept.SetParent(parent, worldPositionStays: true);
        reset.SetParent(parent, worldPositionStays: false);

        // To stay in place, the kept object's local position has to become (-3, 4, -2): its offset
        // from the parent, (-4, -3, -2), turned back by 90 degrees.
        AssertClose(new Vector3(1, 2, 3), kept.Position, 1e-4f);
        AssertClose(Vector3.Zero, kept.EulerAngles, 0.01f);
        AssertClose(new Vector3(1, 2, 3), reset.LocalPosition, 1e-6f);
        // The reset object keeps its local numbers and so moves in the world, to (3, 6, 8).
        Assert.NotEqual(new Vector3(1, 2, 3), reset.Position);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = _host.CreateObject("a").Transform;
        var b = _host.CreateObject("b").Transform;
        b.SetParent(a);

        // Object b already hangs under a, so this move would close a loop, and a walk up the
        // parents would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void FindFollowsAPathOfNames()
    {
        var root = _host.CreateObject("root").Transform;
        var mid = _host.CreateObject("mid").Transform;
        var leaf = _host.CreateObject("leaf").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);

        // The path starts below the object searched, so root's own name is not part of it.
        Assert.Same(leaf, root.Find("mid/leaf"));
        Assert.Null(root.Find("mid/none"));
    }

    [Fact]
    public void RectanglesFollowTheirAnchorsInTheParent()
    {
        var canvas = SceneObject.CreateUI("canvas").RectTransform!;
        canvas.SizeDelta = new Vector2(200, 100);
        var bar = SceneObject.CreateUI("bar").RectTransform!;
        bar.SetParent(canvas, worldPositionStays: false);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-20, 10);
        bar.AnchoredPosition = new Vector2(0, 5);

        // The anchors span the full width but no height, and SizeDelta is added to that span: 200
        // - 20 = 180 wide and 0 + 10 = 10 high.
        Assert.Equal(new Vector2(180, 10), bar.Rect.Size);
        // The pivot's reference point is the middle of the canvas's lower edge, (0, -50), and the
        // offset of 5 lifts it to -45.
        AssertClose(new Vector3(0, -45, 0), bar.LocalPosition, 1e-4f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // The tolerance holds for each axis separately, not for the distance. A NaN in any
        // component fails the check, because comparisons with NaN are false.
        var d = Vector3.Abs(expected - actual);
        Assert.True(d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance, $"expected {expected}, got {actual}");
    }
}
