namespace FareRush.Engine;

/// <summary>
/// The components a frame phase calls: only those enabled on an active object whose type overrides the
/// phase's callback, kept in creation order (their <see cref="Component.StepOrder"/>). A component joins
/// when enabled and leaves when disabled or destroyed, so what is switched off, hidden or never steps
/// costs a frame nothing. Walked with <see cref="Walker"/>, which picks up changes made mid-walk in
/// the same way a walk over every component would: one enabled ahead of the walk is reached at its
/// place, one disabled ahead of it is passed by.
/// </summary>
internal sealed class StepList
{
    readonly List<Component> _items = new();

    /// <summary>Bumped by every join and leave, so a walk knows to find its place again.</summary>
    int _version;

    public int Count => _items.Count;
    public Component this[int index] => _items[index];

    public void Add(Component c)
    {
        int i = FirstAfter(c.StepOrder - 1);
        if (i < _items.Count && _items[i] == c) return;
        _items.Insert(i, c);
        _version++;
    }

    public void Remove(Component c)
    {
        int i = FirstAfter(c.StepOrder - 1);
        if (i >= _items.Count || _items[i] != c) return;
        _items.RemoveAt(i);
        _version++;
    }

    /// <summary>The index of the first component made after the given order (a binary search; the list is sorted).</summary>
    int FirstAfter(long order)
    {
        int lo = 0, hi = _items.Count;
        // Most joins come in creation order: the end is the place.
        if (hi == 0 || _items[hi - 1].StepOrder <= order) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid].StepOrder <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A walk over the list in creation order that survives joins and leaves made by the components it calls.</summary>
    public struct Walker(StepList list)
    {
        int _next, _seen = list._version;
        long _last = long.MinValue;

        /// <summary>The next component in creation order after the last one given, or null at the end.</summary>
        public Component? Next()
        {
            if (_seen != list._version)
            {
                _seen = list._version;
                _next = list.FirstAfter(_last);
            }
            if (_next >= list._items.Count) return null;
            var c = list._items[_next++];
            _last = c.StepOrder;
            return c;
        }
    }
}
