using System.Numerics;

namespace Overprint.Engine.Scene;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors in its parent's
/// rectangle, a pivot, an anchored 3D position and a size. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector3 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _applying;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Apply();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Apply();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Apply();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, with depth in z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Apply();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y);
        set => AnchoredPosition3D = new Vector3(value, _anchoredPosition.Z);
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Apply();
        }
    }

    /// <summary>The rectangle in local coordinates, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
            return (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the size directly, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        SizeDelta = size - (parentSize * (_anchorMax - _anchorMin));
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector3.Zero;
        Apply();
    }

    internal void CopyLayoutFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
    }

    /// <summary>The four corners of <see cref="Rect"/> in local coordinates: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return [new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0)];
    }

    /// <summary>The four corners of <see cref="Rect"/> through this transform's world matrix, in the order of <see cref="GetLocalCorners"/>.</summary>
    public Vector3[] GetWorldCorners()
    {
        var matrix = LocalToWorldMatrix;
        return GetLocalCorners().Select(c => Vector3.Transform(c, matrix)).ToArray();
    }

    /// <summary>Recomputes the local position from the anchors, for this element and its descendants.</summary>
    public void Apply()
    {
        var reference = ReferencePoint();
        _applying = true;
        try
        {
            LocalPosition = new Vector3(reference + new Vector2(_anchoredPosition.X, _anchoredPosition.Y), _anchoredPosition.Z);
        }
        finally
        {
            _applying = false;
        }

        foreach (var child in Children)
        {
            (child as RectTransform)?.Apply();
        }
    }

    // A local position written directly (placement, parenting) moves the anchored position with it.
    private protected override void OnLocalPositionWritten()
    {
        if (!_applying)
        {
            var reference = ReferencePoint();
            _anchoredPosition = new Vector3(LocalPosition.X - reference.X, LocalPosition.Y - reference.Y, LocalPosition.Z);
        }
    }

    // Parented without keeping the world placement: the layout values stand and the position follows them.
    private protected override void OnReparentedKeepingLocalValues() => Apply();

    /// <summary>The point in the parent's rectangle that the anchored position is measured from.</summary>
    private Vector2 ReferencePoint()
    {
        if (ParentRect is not { } parent)
        {
            return Vector2.Zero;
        }

        var parentRect = parent.Rect;
        var anchorMin = parentRect.Min + (parentRect.Size * _anchorMin);
        var anchorMax = parentRect.Min + (parentRect.Size * _anchorMax);

        // The pivot sits between the anchors as the pivot divides the rectangle.
        return anchorMin + ((anchorMax - anchorMin) * _pivot);
    }
}
