namespace Velmora.Desktop.Text;

/// <summary>
/// Keeps the values most recently asked for, up to a count; the one unused longest goes when a new one would pass
/// it, handed to <paramref name="evicted"/> (by default disposed at once).
/// </summary>
internal sealed class RecentCache<TKey, TValue>(int capacity, Action<TValue>? evicted = null) : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> byKey = new();
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();

    public int Count => byKey.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (!byKey.TryGetValue(key, out var node))
        {
            value = default!;
            return false;
        }
        if (!ReferenceEquals(order.First, node))
        {
            order.Remove(node);
            order.AddFirst(node);
        }
        value = node.Value.Value;
        return true;
    }

    public void Add(TKey key, TValue value)
    {
        byKey[key] = order.AddFirst((key, value));
        while (byKey.Count > capacity && order.Last is { } oldest)
        {
            order.RemoveLast();
            byKey.Remove(oldest.Value.Key);
            if (evicted is not null) evicted(oldest.Value.Value);
            else (oldest.Value.Value as IDisposable)?.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var (_, value) in order) (value as IDisposable)?.Dispose();
        order.Clear();
        byKey.Clear();
    }
}
