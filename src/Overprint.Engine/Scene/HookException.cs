namespace Overprint.Engine.Scene;

/// <summary>Wraps an exception thrown by a component's hook, naming the component and the hook.</summary>
public sealed class HookException : Exception
{
    public HookException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
