
namespace Overprint.App.Bundles;

/// <summary>A mutable cell holding one value, so that a routine and the steps it runs can share a counter.</summary>
public sealed class Ref<T>
{
#pragma warning disable IDE1006 // the product's own names
    private T backing;
#pragma warning restore IDE1006

    public Ref(T value)
    {
        backing = value;
    }

    private Ref()
    {
        backing = default!;
    }

    public T Value
    {
        get => backing;
        set => backing = value;
    }
}
