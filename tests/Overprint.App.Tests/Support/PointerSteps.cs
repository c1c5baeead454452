using System.Numerics;
using Overprint.Engine.Input;
using Overprint.Engine.Testing;

namespace Overprint.App.Tests.Support;

/// <summary>Presses, moves and releases the primary pointer, one frame each.</summary>
public static class PointerSteps
{
    /// <summary>Holds the pointer down at a point (a press, or a move while held).</summary>
    public static void Press(this TestHost host, Vector2 position)
    {
        Pointer.SetState(position, PointerButtons.Primary);
        host.RunFrame();
    }

    public static void Release(this TestHost host, Vector2 position)
    {
        Pointer.SetState(position, PointerButtons.None);
        host.RunFrame();
    }
}
