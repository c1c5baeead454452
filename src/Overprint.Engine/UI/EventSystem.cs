using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// Routes the pointer to the widgets: a press goes to the topmost graphic under it, its drags and its
/// release to the objects that took the press. Holds the selected widget. One per scene.
/// </summary>
/// <remarks>
/// Runs at the start of each frame (<see cref="EngineLoop.FrameStarted"/>), before any behaviour's
/// update, and acts on each <see cref="Pointer"/> state once. A press finds, from the hit graphic's
/// object upwards, the first object with an <see cref="IPointerDownHandler"/> (or else an
/// <see cref="IPointerClickHandler"/>) and the first with an <see cref="IDragHandler"/>; every
/// component of that object implementing the interface is called, in component order. The release
/// goes to the pressed object's <see cref="IPointerUpHandler"/> components, then a click to its
/// <see cref="IPointerClickHandler"/> components when the pointer is released over it.
/// </remarks>
public sealed class EventSystem : Behaviour
{
    [SerializeField]
    private float _dragThreshold;

    private EngineLoop? _world;
    private long _pointerVersion = -1;
    private PointerEventData? _press;
    private Selectable? _selected;
    private Selectable? _hovered;
    private Selectable? _pressed;

    /// <summary>The enabled event system, or null.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>How far, in pixels, a press moves before drags are sent.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = Math.Max(0, value);
    }

    public Selectable? Selected => _selected is not null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>The interactable widget under the pointer, or null.</summary>
    public Selectable? HoveredSelectable => _hovered is not null && !_hovered.IsDestroyed ? _hovered : null;

    /// <summary>The widget the held pointer pressed, or null.</summary>
    public Selectable? PressedSelectable => _press is not null && _pressed is not null && !_pressed.IsDestroyed ? _pressed : null;

    /// <summary>The press being followed, or null.</summary>
    public PointerEventData? CurrentPress => _press;

    /// <summary>Every graphic that takes pointer events under the screen point, topmost first.</summary>
    public static IReadOnlyList<UiRaycastHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiRaycastHit>();
        var canvases = UiCanvases.InDrawOrder();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var camera = UiCanvases.EventCamera(canvas);
            if (canvas.RenderMode == RenderMode.WorldSpace && camera is null)
            {
                continue;
            }

            var canvasMatrix = canvas.CanvasToSpaceMatrix();
            var graphics = UiCanvases.Graphics(canvas);
            var canvasHits = new List<UiRaycastHit>();
            for (var g = graphics.Count - 1; g >= 0; g--)
            {
                var graphic = graphics[g];
                if (!graphic.RaycastTarget)
                {
                    continue;
                }

                var matrix = UiGeometry.ToAncestor(graphic.Transform, canvas.Transform) * canvasMatrix;
                if (UiGeometry.ScreenPointToLocal(matrix, screenPoint, camera, out _, out var local, out var distance)
                    && graphic.RectTransform.Rect.Contains(local)
                    && (camera is null || (distance >= camera.NearClipPlane && distance <= camera.FarClipPlane)))
                {
                    canvasHits.Add(new UiRaycastHit(graphic, canvas, camera, local, distance));
                }
            }

            hits.AddRange(canvasHits);
        }

        return hits;
    }

    /// <summary>Gives the selection to a widget, or clears it.</summary>
    public void SetSelected(Selectable? selectable)
    {
        var previous = Selected;
        if (ReferenceEquals(previous, selectable))
        {
            return;
        }

        _selected = selectable;
        previous?.OnDeselect();
        selectable?.OnSelect();
    }

    /// <summary>Acts on the pointer's state, once per state; the frame loop calls it.</summary>
    public void Process()
    {
        MainThread.AssertMainThread();
        if (Pointer.Version == _pointerVersion)
        {
            return;
        }

        _pointerVersion = Pointer.Version;
        var position = Pointer.Position;
        _hovered = RaycastAll(position).FirstOrDefault()?.Graphic.SceneObject.GetComponentInParent<Selectable>();
        if (_press is not null && !IsAlive(_press.PointerPress) && !IsAlive(_press.PointerDrag))
        {
            _press = null;
        }

        if (Pointer.WasPressedThisFrame() && _press is null)
        {
            Press(position);
            return;
        }

        if (_press is null)
        {
            return;
        }

        if (position != _press.Position)
        {
            Move(position);
        }

        if (Pointer.WasReleasedThisFrame() || !Pointer.IsHeld())
        {
            Release(position);
        }
    }

    protected override void OnEnable()
    {
        Current = this;
        _world = SceneObject.World;
        if (_world is not null)
        {
            _world.FrameStarted += Process;
        }

        // A pointer state seen before enabling is not acted on.
        _pointerVersion = Pointer.Version;
    }

    protected override void OnDisable()
    {
        if (_world is not null)
        {
            _world.FrameStarted -= Process;
            _world = null;
        }

        _press = null;
        _hovered = null;
        _pressed = null;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    private static SceneObject? FindHandlerObject<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponents<T>().Count > 0)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (!IsAlive(target))
        {
            return;
        }

        foreach (var handler in target!.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(new InvalidOperationException($"A {typeof(T).Name} of {target.Name} failed: {e.Message}", e));
            }
        }
    }

    private void Press(Vector2 position)
    {
        var hit = RaycastAll(position).FirstOrDefault();
        var hitObject = hit?.Graphic.SceneObject;
        var data = new PointerEventData(position)
        {
            PressEventCamera = hit?.Camera,
            PressRaycast = hit,
        };
        data.PointerPress = FindHandlerObject<IPointerDownHandler>(hitObject) ?? FindHandlerObject<IPointerClickHandler>(hitObject);
        data.PointerDrag = FindHandlerObject<IDragHandler>(hitObject);
        _press = data;

        var selectable = hitObject?.GetComponentInParent<Selectable>();
        _pressed = selectable is { } p && p.IsInteractable() ? p : null;
        SetSelected(_pressed);
        Execute<IPointerDownHandler>(data.PointerPress, data, (h, d) => h.OnPointerDown(d));
    }

    private void Move(Vector2 position)
    {
        var data = _press!;
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsDragging && Vector2.Distance(position, data.PressPosition) >= _dragThreshold)
        {
            data.IsDragging = true;
        }

        if (data.IsDragging)
        {
            Execute<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag(d));
        }
    }

    private void Release(Vector2 position)
    {
        var data = _press!;
        _press = null;
        Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));

        var over = RaycastAll(position).FirstOrDefault()?.Graphic.SceneObject;
        var clickTarget = FindHandlerObject<IPointerClickHandler>(over);
        if (clickTarget is not null && ReferenceEquals(clickTarget, data.PointerPress))
        {
            Execute<IPointerClickHandler>(clickTarget, data, (h, d) => h.OnPointerClick(d));
        }
    }
}
