using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The ad stand-ins' home in a running game: a canvas above every scene's UI that survives scene loads
/// (banners, interstitials and videos are drawn on it), and the pump that raises the stand-ins' due
/// callbacks on the main thread each frame, in real time so a paused game still gets its ads.
/// </summary>
public sealed class AdLayer : Component
{
    public const int SortOrder = 1000;

    readonly List<(double Due, long Order, Action Call)> _due = new();
    long _order;

    /// <summary>The layer of this runtime, created (and kept through scene loads) on first use.</summary>
    public static AdLayer Of(Runtime rt)
    {
        return rt.Registry.GetOrAdd(() =>
        {
            var canvas = Ui.Canvas(rt, "AdNetworkLayer", SortOrder);
            rt.DontDestroyOnLoad(canvas);
            return canvas.AddComponent<AdLayer>();
        });
    }

    /// <summary>Runs <paramref name="call"/> from the pump once this many real seconds have passed.</summary>
    public void After(double realSeconds, Action call) => _due.Add((Time.RealTime + realSeconds, ++_order, call));

    /// <summary>Callbacks waiting to be raised.</summary>
    public int Pending => _due.Count;

    public override void OnDestroy() => Runtime.Registry.Remove(this);

    public override void Update()
    {
        if (_due.Count == 0) return;
        double now = Time.RealTime + 1e-9;
        var ready = _due.Where(d => d.Due <= now).OrderBy(d => d.Due).ThenBy(d => d.Order).ToList();
        if (ready.Count == 0) return;
        _due.RemoveAll(d => d.Due <= now);
        Exception? first = null;
        foreach (var d in ready)
        {
            // One receiver's fault must not swallow the others' callbacks; it is reported after them.
            try { d.Call(); }
            catch (Exception e) { first ??= e; }
        }
        if (first != null) throw first;
    }
}
