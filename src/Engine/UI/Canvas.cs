using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// Root of a UI tree. With a reference resolution the canvas scales with the window, matching the
/// height; canvas units equal screen pixels when the window has the reference size.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public bool ScaleWithScreen { get; set; } = true;
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Object is { } attached) attached.Runtime.HierarchyVersion++;
        }
    }
    int _sortOrder;

    /// <summary>
    /// The least room, in canvas units, this canvas's screens are laid out for (none when zero): a small
    /// window or a large interface size shrinks the scale rather than show less than this.
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen) return Runtime.Ui.Scale;
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            float k = Math.Max(0.1f, h / ReferenceResolution.Y) * Runtime.Ui.Scale;
            if (MinimumSize.X > 0) k = Math.Min(k, w / MinimumSize.X);
            if (MinimumSize.Y > 0) k = Math.Min(k, h / MinimumSize.Y);
            return Math.Max(0.05f, k);
        }
    }

    /// <summary>The canvas's size in screen pixels.</summary>
    public Rect PixelRect => new(0, 0, Device.ScreenWidth, Device.ScreenHeight);

    public override void Awake()
    {
        var rt = GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();
        rt.RootSize = () => new Vector2(Device.ScreenWidth, Device.ScreenHeight) / ScaleFactor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
    }

    public override void OnEnable() => Runtime.Ui.Register(this);
    public override void OnDisable() => Runtime.Ui.Unregister(this);
}

/// <summary>Fades and gates a UI subtree: alpha, interactable, and whether it takes the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    // These run for every graphic and button each frame: plain index loops, no enumerators to collect.

    /// <summary>Alpha of every group from this object up to the canvas, multiplied.</summary>
    public static float AlphaAt(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var cs = t.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g) a *= g.Alpha;
        }
        return a;
    }

    public static bool InteractableAt(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var cs = t.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
        }
        return true;
    }

    public static bool BlocksAt(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var cs = t.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup { Enabled: true, IsDestroyed: false, BlocksRaycasts: false }) return false;
        }
        return true;
    }
}
