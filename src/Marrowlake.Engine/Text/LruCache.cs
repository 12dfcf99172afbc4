/*
 * Pairs a dictionary for lookup with a linked list in order of use, newest first, so finding,
 * refreshing and evicting an entry need no scan. Both hold the same nodes, and Cost stays the sum
 * of the costs in the list.
 */
namespace Marrowlake.Engine.Text;

/// <summary>A least-recently-used cache with a budget in units the caller chooses (entries, bytes).</summary>
internal sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Cost)>> _map;
    private readonly LinkedList<(TKey Key, TValue Value, long Cost)> _order = new();
    private readonly long _budget;
    private readonly Action<TValue>? _evicted;

    public LruCache(long budget, IEqualityComparer<TKey>? comparer = null, Action<TValue>? evicted = null)
    {
        _budget = budget;
        _map = new Dictionary<TKey, LinkedListNode<(TKey, TValue, long)>>(comparer);
        _evicted = evicted;
    }

    public int Count => _map.Count;
    public long Cost { get; private set; }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            // Relinks the same node, so the map's reference to it stays valid.
            if (node != _order.First) { _order.Remove(node); _order.AddFirst(node); }
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value, long cost = 1)
    {
        // A replaced key must give up its old node first, or evicting that stale node later would
        // remove the new entry from the map.
        if (_map.Remove(key, out var old))
        {
            _order.Remove(old);
            Cost -= old.Value.Cost;
        }
        var node = _order.AddFirst((key, value, cost));
        _map[key] = node;
        Cost += cost;
        // Keep at least the newest entry, however big.
        while (Cost > _budget && _order.Count > 1)
        {
            // With a budget of 10, adding cost 5 to entries of 4 and 4 makes 13; dropping the
            // oldest leaves 9.
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Cost -= last.Value.Cost;
            _evicted?.Invoke(last.Value.Value);
        }
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
        Cost = 0;
    }
}
