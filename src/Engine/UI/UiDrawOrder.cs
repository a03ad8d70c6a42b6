namespace FareRush.Engine;

/// <summary>
/// The UI's drawing order: the shown root canvases by sort order, then creation, and within each the
/// hierarchy, children over parents; the last drawn is on top.
/// </summary>
sealed class UiDrawOrder(Runtime rt)
{
    readonly List<Canvas> _allCanvases = new();
    readonly List<Canvas> _shownCanvases = new();
    // The drawing order as last collected, and the hierarchy's version then: the keys, the pointer and the
    // painter each ask every frame, and mostly nothing has been shown, hidden or moved in between.
    readonly List<Graphic> _drawn = new();
    int _drawnAt = -1;

    internal void Register(Canvas c)
    {
        if (!_allCanvases.Contains(c)) _allCanvases.Add(c);
        _drawnAt = -1;
    }

    internal void Unregister(Canvas c)
    {
        _allCanvases.Remove(c);
        _drawnAt = -1;
    }

    /// <summary>Shown root canvases by sort order, then creation. The list is reused: read it, don't keep it.</summary>
    public List<Canvas> Canvases()
    {
        _shownCanvases.Clear();
        foreach (var c in _allCanvases)
        {
            if (!c.IsActiveAndEnabled || c.Transform.Parent != null) continue;
            int i = _shownCanvases.Count;
            while (i > 0 && (_shownCanvases[i - 1].SortOrder > c.SortOrder
                   || _shownCanvases[i - 1].SortOrder == c.SortOrder && _shownCanvases[i - 1].Object.Serial > c.Object.Serial)) i--;
            _shownCanvases.Insert(i, c);
        }
        return _shownCanvases;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every shown graphic in drawing order.</summary>
    public void DrawList(List<Graphic> into)
    {
        if (_drawnAt != rt.HierarchyVersion)
        {
            _drawn.Clear();
            foreach (var canvas in Canvases())
                Collect(canvas.Object, _drawn);
            _drawnAt = rt.HierarchyVersion;
        }
        into.Clear();
        into.AddRange(_drawn);
    }

    // Runs over the whole UI twice a frame (hit test and painter): index loops, so nothing is allocated.
    static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }
}
