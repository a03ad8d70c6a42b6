namespace FareRush.Engine;

/// <summary>What the game asks of one voice of the mix.</summary>
public enum MixCommandKind : byte
{
    /// <summary>Begin a clip on a new voice.</summary>
    Start,
    /// <summary>New gain and pitch for a voice already playing; the pitch glides there over <see cref="MixCommand.Ramp"/> samples.</summary>
    Set,
    /// <summary>Fade the voice out and let it go.</summary>
    Release,
}

/// <summary>
/// One request to the mix, to take effect at the sample <see cref="At"/> of the output stream. The game
/// posts them; the thread that makes the samples applies each at its own sample.
/// </summary>
public readonly record struct MixCommand(
    MixCommandKind Kind, int Voice, long At, AudioClip? Clip = null, float Gain = 0, float Pitch = 1,
    int Ramp = 0, bool Loop = false, bool FadeIn = false);

/// <summary>
/// A fixed ring of items passed from one thread to one other without a lock: the writer fills a slot
/// and then moves the tail on, the reader takes from the head. Neither ever waits: a full ring refuses
/// the item, an empty one has nothing to give.
/// </summary>
public sealed class SpscQueue<T>
{
    readonly T[] _items;
    readonly int _mask;
    long _head, _tail;

    /// <param name="capacity">Rounded up to a power of two.</param>
    public SpscQueue(int capacity)
    {
        int size = 1;
        while (size < capacity) size <<= 1;
        _items = new T[size];
        _mask = size - 1;
    }

    public int Capacity => _items.Length;
    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

    /// <summary>Writer side. False when the ring is full.</summary>
    public bool TryEnqueue(in T item)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length) return false;
        _items[tail & _mask] = item;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Reader side: the oldest item, left in the ring.</summary>
    public bool TryPeek(out T item)
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail)) { item = default!; return false; }
        item = _items[head & _mask];
        return true;
    }

    /// <summary>Reader side: takes the oldest item.</summary>
    public bool TryDequeue(out T item)
    {
        if (!TryPeek(out item)) return false;
        long head = _head;
        _items[head & _mask] = default!;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
