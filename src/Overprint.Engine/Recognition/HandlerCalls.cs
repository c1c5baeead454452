using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>Calls handlers so that one that throws is reported and the others are still called.</summary>
internal static class HandlerCalls
{
    internal static void Each<THandler>(IReadOnlyList<THandler> handlers, Action<THandler> call, string report)
        where THandler : class
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(new HookException($"{handler.GetType().Name}.{report} failed: {e.Message}", e));
            }
        }
    }
}
