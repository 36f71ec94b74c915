namespace Island.Publisher;

/// <summary>The old and new head of a <see cref="KeyedPriorityQueue{K, V, P}"/>.</summary>
public sealed class KeyedPriorityQueueHeadChangedEventArgs<V> : EventArgs
{
    private readonly V oldFirstElement;
    private readonly V newFirstElement;

    public KeyedPriorityQueueHeadChangedEventArgs(V oldFirstElement, V newFirstElement)
    {
        this.oldFirstElement = oldFirstElement;
        this.newFirstElement = newFirstElement;
    }

    public V OldFirstElement => oldFirstElement;
    public V NewFirstElement => newFirstElement;
}

/// <summary>
/// A binary min-heap of (key, value, priority) entries in a 1-based array (slot 0 is a placeholder).
/// Ties favour the newcomer on the way up and the right child on the way down; callers that care
/// about order among equal priorities (the timer scheduler) rely on exactly these rules.
/// The queue holds no lock: its user serialises every call.
/// </summary>
public class KeyedPriorityQueue<K, V, P>
{
    /// <summary>One entry of the heap.</summary>
    public readonly record struct HeapNode(K Key, V Value, P Priority);

    private readonly List<HeapNode> heap = new();
    private readonly HeapNode placeHolder = default;
    private readonly IComparer<P> priorityComparer = Comparer<P>.Default;
    private int size;

    private static readonly EqualityComparer<V> ValueEquality = EqualityComparer<V>.Default;
    private static readonly EqualityComparer<K> KeyEquality = EqualityComparer<K>.Default;

    public event EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>? FirstElementChanged;

    public KeyedPriorityQueue()
    {
        heap.Add(placeHolder);
    }

    public int Count => size;

    /// <summary>Keys in slot order (not priority order).</summary>
    public IReadOnlyList<K> Keys
    {
        get
        {
            var keys = new List<K>(size);
            for (int i = 1; i <= size; i++) keys.Add(heap[i].Key);
            return keys;
        }
    }

    /// <summary>Values in slot order (not priority order).</summary>
    public IReadOnlyList<V> Values
    {
        get
        {
            var values = new List<V>(size);
            for (int i = 1; i <= size; i++) values.Add(heap[i].Value);
            return values;
        }
    }

    /// <summary>True when <paramref name="p1"/> comes before <paramref name="p2"/> or ties it.</summary>
    protected virtual bool IsHigher(P p1, P p2) => priorityComparer.Compare(p1, p2) <= 0;

    public void Enqueue(K Key, V Value, P Priority)
    {
        V oldHead = size >= 1 ? heap[1].Value : default!;
        size++;
        if (size == heap.Count) heap.Add(placeHolder);
        int index = size;
        while (index > 1)
        {
            int parent = index / 2;
            if (!IsHigher(Priority, heap[parent].Priority)) break;
            heap[index] = heap[parent];
            index = parent;
        }
        heap[index] = new HeapNode(Key, Value, Priority);
        V newHead = heap[1].Value;
        if (!Same(newHead, oldHead)) RaiseHeadChangedEvent(oldHead, newHead);
    }

    public V Dequeue()
    {
        V result = size >= 1 ? DequeueImpl() : default!;
        V newHead = size >= 1 ? heap[1].Value : default!;
        RaiseHeadChangedEvent(default!, newHead);
        return result;
    }

    private V DequeueImpl()
    {
        V result = heap[1].Value;
        heap[1] = heap[size];
        heap[size] = placeHolder;
        size--;
        Heapify(1);
        return result;
    }

    public V Peek() => size >= 1 ? heap[1].Value : default!;

    /// <summary>Removes the first entry in slot order with this key; the empty value when there is none.</summary>
    public V Remove(K key)
    {
        if (size == 0) return default!;
        V oldHead = heap[1].Value;
        int index = 0;
        for (int i = 1; i <= size; i++)
        {
            if (KeyEquality.Equals(heap[i].Key, key)) { index = i; break; }
        }
        if (index == 0) return default!;
        V result = heap[index].Value;
        Swap(index, size);
        heap[size] = placeHolder;
        size--;
        if (index <= size)
        {
            var node = heap[index];
            if (index > 1 && priorityComparer.Compare(node.Priority, heap[index / 2].Priority) < 0)
            {
                while (index > 1)
                {
                    int parent = index / 2;
                    if (!IsHigher(node.Priority, heap[parent].Priority)) break;
                    heap[index] = heap[parent];
                    index = parent;
                }
                heap[index] = node;
            }
            else
            {
                Heapify(index);
            }
        }
        V newHead = heap[1].Value;
        if (!Same(oldHead, newHead)) RaiseHeadChangedEvent(oldHead, newHead);
        return result;
    }

    /// <summary>
    /// The first value <paramref name="match"/> accepts among entries whose priority is not after
    /// <paramref name="priority"/>, searched node, left subtree, right subtree; later subtrees are skipped whole.
    /// </summary>
    public V FindByPriority(P priority, Predicate<V> match)
    {
        if (size == 0 || match == null) return default!;
        return Search(priority, 1, match);
    }

    private V Search(P priority, int i, Predicate<V> match)
    {
        var node = heap[i];
        if (!IsHigher(node.Priority, priority)) return default!;
        if (match(node.Value) && !IsEmpty(node.Value)) return node.Value;
        if (2 * i <= size)
        {
            var left = Search(priority, 2 * i, match);
            if (!IsEmpty(left)) return left;
        }
        if (2 * i + 1 <= size) return Search(priority, 2 * i + 1, match);
        return default!;
    }

    public void Clear()
    {
        heap.Clear();
        heap.Add(placeHolder);
        size = 0;
    }

    private void Heapify(int i)
    {
        while (true)
        {
            int best = i;
            int l = 2 * i, r = 2 * i + 1;
            if (l <= size && IsHigher(heap[l].Priority, heap[i].Priority)) best = l;
            if (r <= size && IsHigher(heap[r].Priority, heap[best].Priority)) best = r;
            if (best == i) return;
            Swap(i, best);
            i = best;
        }
    }

    private void Swap(int i, int j) => (heap[i], heap[j]) = (heap[j], heap[i]);

    private static bool IsEmpty(V v) => v is null || ValueEquality.Equals(v, default!);

    private static bool Same(V a, V b) => ValueEquality.Equals(a, b);

    private void RaiseHeadChangedEvent(V oldHead, V newHead)
    {
        if (IsEmpty(oldHead) && IsEmpty(newHead)) return;
        if (oldHead is not null && !typeof(V).IsValueType && ReferenceEquals(oldHead, newHead)) return;
        var handlers = FirstElementChanged;
        if (handlers == null) return;
        handlers(this, new KeyedPriorityQueueHeadChangedEventArgs<V>(oldHead, newHead));
    }
}
