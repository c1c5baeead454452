using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// The loop's socket for platform back ends (video, recognition, camera, browser, permissions):
/// one instance per service type, installed for the life of the loop.
/// </summary>
public sealed partial class EngineLoop
{
    private readonly List<(Type Service, object Instance)> _backEnds = [];

    /// <summary>The back end installed for <typeparamref name="T"/> in the running loop, or null.</summary>
    public static T? BackEnd<T>()
        where T : class => Current?.Find<T>();

    /// <summary>
    /// Installs <paramref name="backEnd"/> as this loop's <typeparamref name="T"/>. Disposing the
    /// returned handle, or the loop, uninstalls it; the loop then disposes it when it is disposable.
    /// </summary>
    public IDisposable Install<T>(T backEnd)
        where T : class
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(backEnd);
        if (Find<T>() is not null)
        {
            throw new InvalidOperationException($"A {typeof(T).Name} is already installed in this engine loop.");
        }

        _backEnds.Add((typeof(T), backEnd));
        return new Installation(this, typeof(T), backEnd);
    }

    /// <summary>The back end installed for <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>()
        where T : class
    {
        foreach (var (service, instance) in _backEnds)
        {
            if (service == typeof(T))
            {
                return (T)instance;
            }
        }

        return null;
    }

    private void Uninstall(Type service, object instance)
    {
        var index = _backEnds.FindIndex(b => b.Service == service && ReferenceEquals(b.Instance, instance));
        if (index < 0)
        {
            return;
        }

        _backEnds.RemoveAt(index);
        DisposeBackEnd(instance);
    }

    // Last installed, first uninstalled: a back end may use one installed before it.
    private void UninstallAll()
    {
        for (var i = _backEnds.Count - 1; i >= 0; i--)
        {
            var instance = _backEnds[i].Instance;
            _backEnds.RemoveAt(i);
            DisposeBackEnd(instance);
        }
    }

    private static void DisposeBackEnd(object instance)
    {
        try
        {
            (instance as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class Installation(EngineLoop loop, Type service, object instance) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                loop.Uninstall(service, instance);
            }
        }
    }
}
