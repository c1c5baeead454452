namespace Overprint.Engine.Scene;

/// <summary>
/// Items in the order they were added, with adding and removing in constant time, so that tearing
/// down a large hierarchy stays linear. Enumerating allocates nothing.
/// </summary>
internal sealed class OrderedRegistry<T>
    where T : class
{
    private readonly LinkedList<T> _items = new();
    private readonly Dictionary<T, LinkedListNode<T>> _nodes = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_nodes.ContainsKey(item))
        {
            _nodes.Add(item, _items.AddLast(item));
        }
    }

    public bool Remove(T item)
    {
        if (!_nodes.Remove(item, out var node))
        {
            return false;
        }

        _items.Remove(node);
        return true;
    }

    public LinkedList<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public void CopyTo(List<T> target)
    {
        foreach (var item in _items)
        {
            target.Add(item);
        }
    }

    public T[] ToArray()
    {
        var array = new T[_items.Count];
        _items.CopyTo(array, 0);
        return array;
    }
}
