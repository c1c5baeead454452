using System.Numerics;
using Overprint.Engine.Input;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;

namespace Overprint.Engine.Tests.Support;

/// <summary>Builds small user interfaces and drives the pointer for UI tests (an 800 × 600 window).</summary>
public static class UiScene
{
    public static void ResetInput()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        Screen.Scale = 1f;
        Pointer.Reset();
        Keyboard.Reset();
    }

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    public static Canvas Canvas(RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0, string name = "Canvas")
    {
        var canvas = SceneObject.CreateUI(name).AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A world-space canvas of 100 × 100 units shown as 1 × 1 in the world at the origin, facing a main camera at z = 10.</summary>
    public static (Canvas Canvas, Camera Camera) WorldCanvas()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 10);
        var canvas = Canvas(RenderMode.WorldSpace);
        canvas.RectTransform.SizeDelta = new Vector2(100, 100);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        return (canvas, camera);
    }

    /// <summary>A widget object under a parent, centred on its parent's centre plus an offset.</summary>
    public static T Widget<T>(Component parent, string name, Vector2 size, Vector2 offset = default)
        where T : Component, new()
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.RectTransform!;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return obj.AddComponent<T>();
    }

    public static void Press(this TestHost host, Vector2 position) => host.SetPointer(position, PointerButtons.Primary);

    public static void Drag(this TestHost host, Vector2 position) => host.SetPointer(position, PointerButtons.Primary);

    public static void Release(this TestHost host, Vector2 position) => host.SetPointer(position, PointerButtons.None);

    private static void SetPointer(this TestHost host, Vector2 position, PointerButtons held)
    {
        Input.Pointer.SetState(position, held);
        host.RunFrame();
    }
}
