using System.Diagnostics.CodeAnalysis;

namespace Overprint.Engine.Core;

/// <summary>
/// The base of everything the engine owns and can destroy: scene objects, components and assets.
/// </summary>
/// <remarks>
/// A destroyed object stays a valid reference; whether it is still there is asked through
/// <see cref="IsAlive"/>, never through equality.
/// </remarks>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags HideFlags { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object now. Absent or already destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        MainThread.AssertMainThread();
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.OnDestroying();
        obj.IsDestroyed = true;
    }

    /// <summary>A new, unparented copy of <paramref name="original"/>.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        }

        return (T)original.CloneObject();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Releases what the object holds; called once, just before it counts as destroyed.</summary>
    protected virtual void OnDestroying()
    {
    }

    /// <summary>Makes the copy that <see cref="Instantiate{T}"/> returns. Assets copy shallowly by default.</summary>
    protected internal virtual EngineObject CloneObject()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.IsDestroyed = false;
        return copy;
    }
}
