using System.Numerics;

namespace FareRush.Engine;

/// <summary>A rectangle in canvas units, x right and y up, (X, Y) its bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fractions of its own size, (0, 0) bottom-left), an anchored position of the pivot from the anchor
/// point, and a size delta added to the anchors' span. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Set on a canvas root: its size comes from the screen, not from a parent.</summary>
    internal Func<Vector2>? RootSize;

    public RectTransform? ParentRect
    {
        get
        {
            Refind();
            return _parentRect;
        }
    }

    // The parent's rect and the canvas above, found again only when the hierarchy has changed: every rect
    // asks for them, up through its parents, each time it is laid out, hit-tested or drawn.
    RectTransform? _parentRect;
    Canvas? _canvas;
    int _foundAt = -1;

    // A template's copy looks for its own.
    protected override void OnCloned() => _foundAt = -1;

    void Refind()
    {
        int now = Runtime.HierarchyVersion;
        if (_foundAt == now) return;
        _parentRect = Transform.Parent?.Object.GetComponent<RectTransform>();
        _canvas = null;
        for (var t = Transform; t != null && _canvas == null; t = t.Parent)
            _canvas = t.Object.GetComponent<Canvas>();
        _foundAt = now;
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize != null) return RootSize();
            var ps = ParentRect?.Size ?? Vector2.Zero;
            return ps * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Own rectangle relative to the pivot, as the toolkit's "rect" reads.</summary>
    public Rect LocalRect
    {
        get { var s = Size; return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>Pivot's position relative to the parent's pivot (the "local position", z dropped).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    // Where the anchored position is measured from, relative to the parent's pivot.
    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null || RootSize != null) return Vector2.Zero;
        var ps = parent.Size;
        var anchorPoint = Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * ps;
        return anchorPoint - parent.Pivot * ps;
    }

    /// <summary>Rectangle in canvas units from the canvas's bottom-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var size = Size;
            var pivotPos = PivotInCanvas();
            return new Rect(pivotPos.X - Pivot.X * size.X, pivotPos.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 PivotInCanvas()
    {
        if (RootSize != null) return Pivot * Size;
        var parent = ParentRect;
        if (parent == null) return AnchoredPosition;
        return parent.PivotInCanvas() + LocalPosition;
    }

    public Canvas? Canvas
    {
        get
        {
            Refind();
            return _canvas;
        }
    }

    /// <summary>Rectangle in screen pixels, y down, for drawing and pointer tests.</summary>
    public (float X, float Y, float W, float H) ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var r = CanvasRect;
            if (canvas == null) return (r.X, r.Y, r.Width, r.Height);
            float k = canvas.ScaleFactor;
            float screenH = canvas.PixelRect.Height;
            return (r.X * k, screenH - r.YMax * k, r.Width * k, r.Height * k);
        }
    }

    // ---- layout shorthands for scene builders ----

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), placed and sized.</summary>
    public RectTransform At(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}
