using System.Numerics;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// The root of a user interface: the widgets below it are drawn on it and take pointer events
/// through it. Needs a rectangle transform (<see cref="SceneObject.CreateUI"/>).
/// </summary>
/// <remarks>
/// A root canvas in <see cref="RenderMode.ScreenSpaceOverlay"/> covers the whole window whatever
/// its parents: the engine sets its rectangle to the window's size divided by
/// <see cref="ScaleFactor"/>, its scale to the scale factor, its rotation to none and its anchored
/// position so that its lower-left corner is the window's lower-left corner. Leaving the mode
/// leaves those values in place. A canvas in <see cref="RenderMode.WorldSpace"/> is placed by its
/// transform; its units are world units times its scale.
/// </remarks>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private RenderMode _renderMode;

    [SerializeField]
    private Camera? _worldCamera;

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private float _scaleFactor = 1f;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            LayoutOverlay();
        }
    }

    /// <summary>The camera that sees a world-space canvas and turns pointer positions into rays; <see cref="Camera.Main"/> stands in when null.</summary>
    public Camera? WorldCamera
    {
        get => EngineObjectAlive(_worldCamera);
        set => _worldCamera = value;
    }

    /// <summary>Canvases of the same mode are drawn in rising order; the highest takes pointer events first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>
    /// Screen pixels per canvas unit of a screen-overlay canvas: from a <see cref="CanvasScaler"/> on
    /// the same object when there is an enabled one, otherwise the value set here. 1 in world space.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (_renderMode != RenderMode.ScreenSpaceOverlay)
            {
                return 1f;
            }

            var scaler = GetComponent<CanvasScaler>();
            var factor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height, Screen.Scale) : _scaleFactor;
            return factor > 0 && float.IsFinite(factor) ? factor : 1f;
        }

        set => _scaleFactor = value;
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"The canvas {Name} needs a rectangle transform.");

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ReferenceEquals(RootCanvas, this);

    /// <summary>The topmost enabled canvas at or above this one's object.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } canvas)
                {
                    root = canvas;
                }
            }

            return root;
        }
    }

    /// <summary>The nearest enabled canvas on the object or its ancestors, or null.</summary>
    public static Canvas? Nearest(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>
    /// From this canvas's local coordinates into its space: screen-overlay pixels (origin at the
    /// window's lower left, y up) for an overlay canvas, world coordinates otherwise.
    /// </summary>
    internal Matrix4x4 CanvasToSpaceMatrix()
    {
        if (_renderMode != RenderMode.ScreenSpaceOverlay)
        {
            return Transform.LocalToWorldMatrix;
        }

        var scale = ScaleFactor;
        var pivot = RectTransform.Pivot;
        return Matrix4x4.CreateScale(scale, scale, scale) * Matrix4x4.CreateTranslation(pivot.X * Screen.Width, pivot.Y * Screen.Height, 0);
    }

    /// <summary>Drives the rectangle of a root overlay canvas from the window.</summary>
    internal void LayoutOverlay()
    {
        if (_renderMode != RenderMode.ScreenSpaceOverlay || SceneObject.RectTransform is not { } rect || !IsRootCanvas)
        {
            return;
        }

        var scale = ScaleFactor;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        var position = new Vector3(rect.Pivot.X * Screen.Width, rect.Pivot.Y * Screen.Height, 0);
        if (rect.LocalRotation != Quaternion.Identity)
        {
            rect.LocalRotation = Quaternion.Identity;
        }

        if (rect.LocalScale != new Vector3(scale))
        {
            rect.LocalScale = new Vector3(scale);
        }

        if (rect.Size != size)
        {
            rect.SetSize(size);
        }

        if (rect.AnchoredPosition3D != position)
        {
            rect.AnchoredPosition3D = position;
        }
    }

    private static Camera? EngineObjectAlive(Camera? camera) => camera is not null && !camera.IsDestroyed ? camera : null;
}
