/*
 * Drives the tooltip panel on a headless host: a test builds a canvas with a panel and elements,
 * steps once, moves the pointer and reads where the panel went. Pointer and element positions
 * count down from the top of the screen while canvas rectangles count up from the bottom, and the
 * helpers convert between them. A pointer move takes effect only with the step that follows it.
 * The panel is placed when the pointer enters an element, so a second placement needs the pointer
 * to leave first.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Uikit;

public class TooltipTests
{
    /// <summary>
    /// Must match the size of the host's canvas, as the height is used to turn canvas positions
    /// upside down.
    /// </summary>
    const float ScreenW = 1280, ScreenH = 720;

    /// <summary>
    /// xUnit builds a new instance for each case, so no panel, pointer position or tooltip mode
    /// carries over from one to the next.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly SceneObject _canvas;

    public TooltipTests()
    {
        _canvas = Ui.Canvas(_host.Runtime, "Canvas");
    }

    RectTransform Panel => _host.Find(TooltipKit.PanelName)!.Rect();
    RectTransform Label => _host.Find(TooltipKit.LabelName)!.Rect();

    /// <summary>An element on the canvas with its pivot at its centre, placed by that centre in screen pixels.</summary>
    SceneObject Element(string name, float x, float yDown, float w = 100, float h = 50, SceneObject? parent = null)
    {
        var o = (parent ?? _canvas).CreateChild(name);
        // The anchored position counts upwards from the top-left corner, so a centre 300 pixels
        // down becomes -300.
        o.AddComponent<RectTransform>().At(Anchor.TopLeft, new Vector2(x, -yDown), new Vector2(w, h), Anchor.Center);
        o.AddComponent(new Image { Color = Theme.SlateLight });
        return o;
    }

    void HoverAt(float x, float yDown) { _host.PointerTo(new Vector2(x, yDown)); _host.Step(); }
    /// <summary>
    /// Points at (640, 2), the top middle of the screen, clear of the elements these tests place.
    /// </summary>
    void HoverNothing() => HoverAt(ScreenW / 2, 2);

    /// <summary>The panel's top-left corner in screen pixels.</summary>
    (float Left, float Top) PanelCorner()
    {
        // The rectangle's upper edge is YMax: with 420 the corner lies 720 - 420 = 300 pixels down
        // the screen.
        var r = Panel.CanvasRect;
        return (r.X, ScreenH - r.YMax);
    }

    [Theory]
    [InlineData("Horn", false)]
    [InlineData("Shows how much fuel the tank holds and how far the taxi gets before it has to refill", true)]
    public void The_panel_is_sized_to_its_text_with_the_padding_around_it(string text, bool wraps)
    {
        TooltipKit.AddPanel(_canvas);
        TooltipKit.Add(Element("Fuel", 300, 200), text);
        _host.Step();

        HoverAt(300, 200);

        Assert.True(_host.IsShown(TooltipKit.PanelName));
        Assert.Equal(text, _host.TextOf(TooltipKit.PanelName));
        var label = _host.Find(TooltipKit.LabelName)!.GetComponent<Text>()!;
        float lineH = _host.Runtime.Fonts.LineHeight(label.FontSize);
        // Text runs on one line at its preferred width until it reaches the limit of 200, where it
        // wraps and the label keeps that width.
        Assert.Equal(wraps ? 200 : label.PreferredWidth, Label.Width, 3);
        Assert.Equal(wraps ? label.Lines().Count * lineH : lineH, Label.Height, 3);
        if (wraps) Assert.True(label.Lines().Count > 1);
        // Five pixels of padding on each side add 10 both ways, so a wrapped label of 200 makes a
        // panel of 210.
        Assert.Equal(Label.Width + 10, Panel.Width, 3);
        Assert.Equal(Label.Height + 10, Panel.Height, 3);
        if (wraps) Assert.Equal(210, Panel.Width, 3);
        // The label sits inside the padding at the panel's top-left.
        Assert.Equal(Panel.CanvasRect.X + 5, Label.CanvasRect.X, 3);
        Assert.Equal(Panel.CanvasRect.YMax - 5, Label.CanvasRect.YMax, 3);
    }

    [Theory]
    // mode, element centre (x, y down), expected panel top-left; the panel is 210 x 40, elements 100 x 50
    [InlineData(true, 400, 300, 400, 300)]   // beside: on the centre
    [InlineData(false, 400, 300, 450, 275)]  // beside: on the top-right corner
    [InlineData(true, 1200, 300, 990, 300)]  // right edge: panel's right edge on the centre
    [InlineData(false, 1200, 300, 940, 275)] // right edge: panel's right edge on the element's left, at its top
    [InlineData(true, 400, 710, 400, 670)]   // bottom: lifted by its own height
    [InlineData(false, 400, 710, 450, 680)]  // bottom: resting on the canvas bottom
    public void The_panel_goes_beside_the_element_and_back_inside_the_canvas(bool centre, float x, float y, float left, float top)
    {
        var setup = TooltipKit.AddPanel(_canvas);
        setup.showTooltipInCenterOfObject = centre;
        // This receiver brings no text of its own, so the panel is placed at its standing size of
        // 210 x 40, which the expected corners rely on.
        Element("Target", x, y).AddComponent<UI_TooltipReceiver>();
        _host.Step();

        HoverAt(x, y);

        Assert.True(_host.IsShown(TooltipKit.PanelName));
        // At x 1200 the panel would end at 1410, past 1280, so it flips to 1200 - 210 = 990, or
        // beside the element's left edge to 1150 - 210 = 940. At y 710 in corner mode it would
        // start at 685 and end at 725, so it is moved up to 680.
        var (l, t) = PanelCorner();
        Assert.Equal(left, l, 3);
        Assert.Equal(top, t, 3);
    }

    [Fact]
    public void An_element_inside_a_group_is_placed_by_its_centre_whatever_its_pivot()
    {
        TooltipKit.AddPanel(_canvas);
        var group = Ui.Group(_canvas, "Stats", Anchor.Center, new Vector2(-100, 50), new Vector2(400, 300));
        // Anchored by its left side inside an offset group, the button has its pivot away from its
        // centre; using the pivot would put the panel 60 pixels too far left.
        var button = Ui.Button(group, "Upgrade", "Upgrade", Anchor.Left, new Vector2(20, 0), new Vector2(120, 40));
        button.Object.AddComponent<UI_TooltipReceiver>();
        _host.Step();

        var (bx, by, bw, bh) = button.Object.Rect().ScreenRect;
        HoverAt(bx + bw / 2, by + bh / 2);

        var (l, t) = PanelCorner();
        Assert.Equal(bx + bw / 2, l, 3);
        Assert.Equal(by + bh / 2, t, 3);
    }

    [Fact]
    public void The_toggle_changes_the_mode_for_the_next_hover_and_leaves_a_shown_panel_where_it_is()
    {
        TooltipKit.AddPanel(_canvas);
        TooltipKit.AddModeToggle(_canvas, "TooltipMode", Anchor.BottomLeft, new Vector2(10, 10), new Vector2(260, 40));
        Element("Target", 400, 300).AddComponent<UI_TooltipReceiver>();
        _host.Step();
        // The toggle starts on, which stands for centre mode, so the first hover puts the corner
        // on the element's centre.
        Assert.True(_host.Find("TooltipMode")!.GetComponent<Toggle>()!.IsOn);

        HoverAt(400, 300);
        Assert.Equal((400f, 300f), PanelCorner());

        _host.Press("TooltipMode");
        _host.Step();
        Assert.False(TooltipSetup.instance.In(_host.Runtime)!.showTooltipInCenterOfObject);
        Assert.Equal((400f, 300f), PanelCorner());

        // Leaving and coming back makes a new entry, the moment at which the changed mode is read.
        // The corner is then 400 + 50 across and 300 - 25 down.
        HoverNothing();
        HoverAt(400, 300);
        Assert.Equal((450f, 275f), PanelCorner());
    }

    [Fact]
    public void The_panel_starts_hidden_stays_while_hovered_and_hides_on_leaving()
    {
        TooltipKit.AddPanel(_canvas);
        TooltipKit.Add(Element("Sound", 400, 300), "Sound on or off");
        _host.Step();
        Assert.False(_host.IsShown(TooltipKit.PanelName));

        // The pointer rests on the element's centre, under the panel's corner: the panel must not take it.
        HoverAt(400, 300);
        // Extra steps would reveal flicker: a panel that caught the pointer would end the hover,
        // hide itself and then be shown again.
        _host.Step(5);
        Assert.True(_host.IsShown(TooltipKit.PanelName));
        Assert.False(Panel.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        HoverNothing();
        Assert.False(_host.IsShown(TooltipKit.PanelName));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Entering_while_dragging_shows_only_a_text_tooltip(bool withText, bool shown)
    {
        TooltipKit.AddPanel(_canvas);
        // Spans x 100 to 300, so the press at 150 and the move to 180 both land on the drag
        // source, and the target begins clear of it at 350.
        var source = Element("Slider", 200, 300, 200, 60);
        source.AddComponent<DragSource>();
        var target = Element("Target", 400, 300);
        if (withText) TooltipKit.Add(target, "Drop here");
        else target.AddComponent<UI_TooltipReceiver>();
        _host.Step();

        HoverAt(150, 300);
        _host.PointerDown();
        // Steps once with the button down and the pointer still, so the press is registered before
        // the move that turns it into a drag.
        HoverAt(150, 300);
        HoverAt(180, 300);
        // Makes sure a drag is really under way; otherwise the case with text would pass as an
        // ordinary hover.
        Assert.True(_host.Runtime.Ui.Dragging);
        HoverAt(400, 300);

        Assert.Equal(shown, _host.IsShown(TooltipKit.PanelName));
    }

    [Fact]
    public void Without_a_panel_or_its_label_hovering_does_no_harm()
    {
        // No panel registered at all.
        TooltipKit.Add(Element("Lonely", 400, 300), "Nothing to show me");
        _host.Step();
        HoverAt(400, 300);
        // Moves off the element so that the later hover counts as a fresh entry, now with a panel
        // to show.
        HoverNothing();

        // A bare panel without the label component: shown and placed, never resized.
        var bare = Ui.Box(_canvas, "Bare", Anchor.TopLeft, Vector2.Zero, new Vector2(120, 30), Theme.Slate).Object;
        _canvas.AddComponent(new TooltipSetup { canvasObject = _canvas.GetComponent<Canvas>(), tooltipObject = bare.Rect() });
        // The panel is hidden as soon as its setup is added, before any step has run.
        Assert.False(bare.ActiveSelf);
        HoverAt(400, 300);

        Assert.True(bare.ActiveSelf);
        // With no label to measure, the panel keeps the 120 x 30 it was built with.
        Assert.Equal(new Vector2(120, 30), bare.Rect().SizeDelta);
        var r = bare.Rect().CanvasRect;
        Assert.Equal((400f, 300f), (r.X, ScreenH - r.YMax));
    }

    /// <summary>
    /// Implementing the drag interface is what makes an element draggable, so the handler can stay
    /// empty.
    /// </summary>
    sealed class DragSource : Component, IDragHandler
    {
        public void OnDrag(PointerEventData data) { }
    }
}
