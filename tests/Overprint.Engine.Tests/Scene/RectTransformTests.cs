/*
 * Tests how a RectTransform turns anchors, pivot and size into a position, and back again when the
 * position is written directly. Children sit under a shared parent of 200 by 100 whose pivot lies
 * at its centre, so its local corners run from (-100, -50) to (100, 50), and the expected numbers
 * follow from that.
 */
using System.Numerics;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RectTransform _parent;

    public RectTransformTests()
    {
        // Field initialisers run before the constructor body, so the host already exists when this
        // object is created.
        _parent = SceneObject.CreateUI("parent").RectTransform!;
        _parent.SizeDelta = new Vector2(200, 100);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APositionWrittenDirectlyMovesTheAnchoredPositionAndSurvivesALayoutPass()
    {
        var child = Child(anchor: new Vector2(1, 1));

        child.Position = new Vector3(90, 40, 0);
        _parent.SizeDelta = new Vector2(200, 100); // layout pass

        // The anchor (1, 1) lies at the parent's upper-right corner, (100, 50), and (90, 40) is 10
        // short of it on both axes.
        Assert.Equal(new Vector3(-10, -10, 0), child.AnchoredPosition3D);
        Assert.Equal(new Vector3(90, 40, 0), child.Position);
    }

    [Fact]
    public void ReparentingWithoutKeepingTheWorldPlacementKeepsTheLayout()
    {
        var child = SceneObject.CreateUI("child").RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(10, 5);

        child.SetParent(_parent, worldPositionStays: false);

        Assert.Equal(new Vector2(10, 5), child.AnchoredPosition);
        // The anchor (0, 0) lies at (-100, -50), and adding the kept offset of (10, 5) gives (-90,
        // -45).
        Assert.Equal(new Vector3(-90, -45, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepingTheWorldPlacementRewritesTheAnchoredPosition()
    {
        var child = SceneObject.CreateUI("child").RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(30, 20);

        child.SetParent(_parent, worldPositionStays: true);
        _parent.SizeDelta = new Vector2(200, 100); // layout pass

        // The world position is unchanged, so the offset must absorb the new anchor: 30 + 100 =
        // 130 and 20 + 50 = 70.
        Assert.Equal(new Vector3(30, 20, 0), child.Position);
        Assert.Equal(new Vector2(130, 70), child.AnchoredPosition); // measured from the parent's lower-left corner
    }

    [Fact]
    public void CornersFollowThePivotAndTheWorldMatrix()
    {
        var child = Child(anchor: new Vector2(0.5f, 0.5f));
        child.SizeDelta = new Vector2(20, 10);
        child.Pivot = Vector2.Zero;
        _parent.LocalScale = new Vector3(2);

        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(20, 10, 0), new Vector3(20, 0, 0)], child.GetLocalCorners());
        // Index 2 is the upper-right corner, as the corners go from lower left to upper left,
        // upper right and lower right. The parent's scale of 2 takes (20, 10) to (40, 20).
        Assert.Equal(new Vector3(40, 20, 0), child.GetWorldCorners()[2]);
    }

    private RectTransform Child(Vector2 anchor)
    {
        var child = SceneObject.CreateUI("child").RectTransform!;
        child.SetParent(_parent, worldPositionStays: false);
        // Equal minimum and maximum anchors make a point, so SizeDelta is then the size itself and
        // does not stretch with the parent.
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        return child;
    }
}
