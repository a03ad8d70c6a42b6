using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Common anchor points of a parent rectangle (x, y from the bottom-left, 0 to 1).</summary>
public static class Anchor
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>
/// Builds themed UI objects for scene builders: canvases, panels, labels, buttons, bars, toggles and
/// drop-downs. Positions are canvas units from the anchor, y up; sizes are width and height.
/// </summary>
public static class Ui
{
    /// <summary>
    /// The room the menu screens are laid out in: their canvas never shows less, so the title, the buttons
    /// and the banners keep apart in a small window at a large interface size.
    /// </summary>
    public static readonly Vector2 MenuRoom = new(960, 690);

    /// <summary>A canvas; with <paramref name="room"/>, its scale shrinks to keep at least that many units on screen.</summary>
    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0, Vector2? room = null)
    {
        var o = rt.CreateObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder, MinimumSize = room ?? Vector2.Zero });
        return o;
    }

    /// <summary>An empty rectangle to group things under.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        return o;
    }

    /// <summary>An empty rectangle over the whole parent.</summary>
    public static SceneObject FullGroup(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Fill();
        return o;
    }

    /// <summary>A rounded slate panel with a soft shadow that fades in when shown.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Color? color = null, bool fade = true, float? radius = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        o.AddComponent(new Image { Color = color ?? Theme.Slate, CornerRadius = radius ?? Theme.Radius, Shadow = true });
        if (fade) o.AddComponent<PanelFade>();
        return o;
    }

    /// <summary>
    /// A shade over the whole screen that catches the pointer, for modal panels; while it is the one on top
    /// the confirm and back keys go to its marked buttons only.
    /// </summary>
    public static SceneObject Overlay(SceneObject parent, string name, Color? color = null, bool fade = true)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Fill();
        o.AddComponent(new Image { Color = color ?? Theme.Shade });
        o.AddComponent<DialogPanel>();
        if (fade) o.AddComponent<PanelFade>();
        return o;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = Theme.Body, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        return o.AddComponent(new Text { Value = text, FontSize = fontSize, Color = color ?? Theme.Text, Alignment = align, Bold = bold });
    }

    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, float fontSize = Theme.Body)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        var (bg, fg) = Colors(style);
        var img = o.AddComponent(new Image { Color = bg, CornerRadius = Theme.ButtonRadius, Shadow = style != ButtonStyle.Ghost });
        var b = o.AddComponent(new Button { TargetGraphic = img });
        if (text.Length > 0)
        {
            var label = o.CreateChild("Text");
            label.AddComponent<RectTransform>().Fill(6);
            label.AddComponent(new Text { Value = text, FontSize = fontSize, Color = fg, Bold = true });
        }
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static (Color Back, Color Fore) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Theme.Taxi, Theme.TextOnTaxi),
        ButtonStyle.Danger => (Theme.Danger, Theme.Text),
        ButtonStyle.Good => (Theme.Good, Theme.TextOnTaxi),
        ButtonStyle.Ghost => (new Color(1, 1, 1, 0.08f), Theme.Text),
        _ => (Theme.SlateLight, Theme.Text),
    };

    /// <summary>A plain coloured rectangle (a bar's track, an icon, a divider).</summary>
    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        float radius = 0, string? shape = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        return o.AddComponent(new Image { Color = color, CornerRadius = radius, Shape = shape, RaycastTarget = false });
    }

    /// <summary>A bar with a dark track and a fill image that grows from the left.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float amount = 1f)
    {
        var track = Box(parent, name + "Track", anchor, pos, size, Theme.SlateDeep, size.Y / 2);
        var o = track.Object.CreateChild(name);
        o.AddComponent<RectTransform>().Fill(3);
        return o.AddComponent(new Image { Color = fill, Filled = true, FillMethod = FillMethod.Horizontal, FillAmount = amount, CornerRadius = size.Y / 2 - 3, RaycastTarget = false });
    }

    public static Toggle Toggle(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, bool isOn = false)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        var bg = o.AddComponent(new Image { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 8 });
        var box = Box(o, "Box", Anchor.Left, new Vector2(8, 0), new Vector2(size.Y - 12, size.Y - 12), Theme.SlateDeep, 6);
        box.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var mark = Box(box.Object, "Checkmark", Anchor.Center, Vector2.Zero, new Vector2(size.Y - 22, size.Y - 22), Theme.Taxi, 4);
        Label(o, "Label", text, Anchor.Left, new Vector2(size.Y + 4, 0), new Vector2(size.X - size.Y - 8, size.Y), Theme.Small,
            align: TextAnchor.MiddleLeft).Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var t = o.AddComponent(new Toggle { TargetGraphic = bg, Checkmark = mark });
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        var bg = o.AddComponent(new Image { Color = Theme.SlateLight, CornerRadius = 8 });
        var caption = Label(o, "Label", "", Anchor.Center, Vector2.Zero, size - new Vector2(16, 0), Theme.Body);
        var dd = o.AddComponent(new Dropdown { TargetGraphic = bg, CaptionText = caption });
        dd.Options.AddRange(options);
        dd.SetValueWithoutNotify(0);
        return dd;
    }

    /// <summary>The rectangle of an object built by these helpers.</summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>()!;
}
