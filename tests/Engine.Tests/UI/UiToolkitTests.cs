/*
 * Exercises layout, pointer clicks, toggles and group transparency of the UI toolkit on a headless
 * host. The constructor gives each test a fresh host with one canvas, and Panel hangs images from
 * it by anchor, position and size. Click tests read a button's rectangle on the screen, move the
 * pointer to its centre, then press and release with a host step after each, since input is
 * handled in steps. Rectangles and transparency are read straight from the components, some of
 * them with no step after a change.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.UI;

/// <summary>The engine's UI toolkit on its own: a canvas built in code on a headless host, clicked through the pointer.</summary>
public class UiToolkitTests
{
    readonly HeadlessHost _host = new();
    readonly SceneObject _canvas;

    public UiToolkitTests()
    {
        _canvas = _host.Runtime.CreateObject("Canvas", Vector3.Zero);
        _canvas.AddComponent<Canvas>();
    }

    Runtime Rt => _host.Runtime;

    /// <summary>
    /// The anchor, position and size place the panel within its parent. The Image is what catches
    /// the pointer: a panel whose image is switched off lets a press through to what lies beneath.
    /// </summary>
    SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = parent.CreateChild(name, Vector3.Zero);
        o.AddComponent<RectTransform>().At(anchor, at, size);
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Rectangles_follow_their_anchors_the_parent_size_and_the_screen()
    {
        // Top right, 10 units in from both edges; a child filling it but for 5 all round; a strip
        // stretched along its bottom half.
        var panel = Panel("Panel", _canvas, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100));
        var inner = panel.CreateChild("Inner", Vector3.Zero).AddComponent<RectTransform>().Fill(5);
        var strip = panel.CreateChild("Strip", Vector3.Zero).AddComponent<RectTransform>();
        // Anchored across the full width and the lower half, the strip takes its size from the
        // parent plus SizeDelta: 200 - 20 = 180 wide and 100 * 0.5 + 0 = 50 high.
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0.5f);
        strip.SizeDelta = new Vector2(-20, 0);
        _host.Step();

        var rect = panel.GetComponent<RectTransform>()!;
        // The canvas is 1280 by 720 with y running up, so the panel's corner is at 1280 - 10 - 200
        // = 1070 and 720 - 10 - 100 = 610.
        Assert.Equal(new Rect(1070, 610, 200, 100), rect.CanvasRect);
        Assert.Equal((1070f, 10f, 200f, 100f), rect.ScreenRect); // y runs down on the screen
        Assert.Equal(new Rect(1075, 615, 190, 90), inner.CanvasRect);
        Assert.Equal(new Rect(1080, 610, 180, 50), strip.CanvasRect);
        Assert.Equal(new Rect(-200, -100, 200, 100), rect.LocalRect); // its pivot is its top right corner, the anchor's

        // A window twice the reference height doubles every rectangle on the screen; the canvas keeps its units.
        Rt.Device.ScreenWidth = 2560;
        Rt.Device.ScreenHeight = 1440;
        // No step comes between the new screen size and these reads, so the rectangles must be
        // brought up to date when asked for. The scale is 1440 / 720 = 2.
        Assert.Equal(new Rect(1070, 610, 200, 100), rect.CanvasRect);
        Assert.Equal((2140f, 20f, 400f, 200f), rect.ScreenRect);

        // Moved under the strip once laid out, the inner rect fills the strip instead.
        inner.Transform.SetParent(strip.Transform, keepWorld: false);
        // The strip's (1080, 610, 180, 50) drawn in by 5 on each side; the old parent's size must
        // not linger.
        Assert.Equal(new Rect(1085, 615, 170, 40), inner.CanvasRect);
    }

    // How a button (under a panel with a canvas group) is set up before the pointer clicks its centre.
    [Theory]
    [InlineData("shown and interactable", 1)]
    [InlineData("button not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("group lets the pointer through", 0)]
    [InlineData("group switched off", 1)]
    [InlineData("button hidden", 0)]
    [InlineData("covered by a later panel", 0)]
    public void A_pointer_click_presses_a_button_only_when_it_can_take_it(string setUp, int clicks)
    {
        var panel = Panel("Panel", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var group = panel.AddComponent<CanvasGroup>();
        var go = Panel("Go", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40));
        var button = go.AddComponent<Button>();
        // One counter hears the button's own event and the other the runtime-wide one, filtered to
        // this button. Both must agree in every case.
        int heard = 0, anyHeard = 0;
        button.OnClick.AddListener(() => heard++);
        void Any(Button b) { if (b == button) anyHeard++; }
        _host.Runtime.Ui.ButtonClicked += Any;
        try
        {
            switch (setUp)
            {
                case "button not interactable": button.Interactable = false; break;
                case "group not interactable": group.Interactable = false; break;
                case "group lets the pointer through": group.BlocksRaycasts = false; break;
                // Both settings would refuse the click, but a group that is switched off has no
                // say, so the click still counts.
                case "group switched off": group.Interactable = false; group.BlocksRaycasts = false; group.Enabled = false; break;
                case "button hidden": go.SetActive(false); break;
                // Made after the first panel under the same parent, it is drawn on top, and at 500
                // by 400 it covers the 400 by 300 panel completely.
                case "covered by a later panel": Panel("Cover", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400)); break;
            }
            _host.Step();
            var (x, y, w, h) = go.GetComponent<RectTransform>()!.ScreenRect;
            _host.PointerTo(new Vector2(x + w / 2, y + h / 2));
            _host.Step();
            // Press and release fall in separate steps, so the toolkit sees the button go down and
            // come up as two events.
            _host.PointerDown();
            _host.Step();
            _host.PointerUp();
            _host.Step();
        }
        finally { _host.Runtime.Ui.ButtonClicked -= Any; }

        Assert.Equal(clicks, heard);
        Assert.Equal(clicks, anyHeard);
    }

    // A change to what is drawn, made after frames where nothing changed, must reach the very next press.
    [Theory]
    [InlineData("cover shown", 0)]
    [InlineData("cover hidden", 1)]
    [InlineData("cover's image switched off", 1)]
    [InlineData("button's panel brought to the front", 1)]
    [InlineData("cover moved under a hidden object", 1)]
    [InlineData("cover's canvas sorted below", 1)]
    [InlineData("cover destroyed", 1)]
    [InlineData("cover made", 0)]
    public void A_press_after_quiet_frames_meets_what_is_drawn_now(string change, int clicks)
    {
        var panel = Panel("Panel", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var go = Panel("Go", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40));
        int heard = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => heard++);
        var over = Rt.CreateObject("Over", Vector3.Zero);
        // The higher sort order puts this second canvas above the main one. Only the sorting case
        // places its cover here; the others use sibling order within one canvas.
        over.AddComponent<Canvas>().SortOrder = 1;
        var hidden = _canvas.CreateChild("Hidden", Vector3.Zero);
        hidden.AddComponent<RectTransform>().Fill(0);
        hidden.SetActive(false);
        // The cover starts on top of the button in every case but two: it is hidden before the
        // first step in one, and not made until later in the other.
        SceneObject? cover = change switch
        {
            "cover made" => null,
            "cover's canvas sorted below" => Panel("Cover", over, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400)),
            _ => Panel("Cover", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400)),
        };
        if (change == "cover shown") cover!.SetActive(false);
        _host.Step();
        var (x, y, w, h) = go.GetComponent<RectTransform>()!.ScreenRect;
        _host.PointerTo(new Vector2(x + w / 2, y + h / 2));
        // The pointer already rests on the button and nothing changes for five steps, so a
        // remembered hit from these frames would be out of date after the change below.
        _host.Step(5);

        switch (change)
        {
            case "cover shown": cover!.SetActive(true); break;
            case "cover hidden": cover!.SetActive(false); break;
            case "cover's image switched off": cover!.GetComponent<Image>()!.Enabled = false; break;
            case "button's panel brought to the front": panel.Transform.SetAsLastSibling(); break;
            // The cover's own active flag stays on; it is the hidden parent that must take it out
            // of the pointer's way.
            case "cover moved under a hidden object": cover!.Transform.SetParent(hidden.Transform, keepWorld: false); break;
            case "cover's canvas sorted below": over.GetComponent<Canvas>()!.SortOrder = -1; break;
            case "cover destroyed": Rt.Destroy(cover); break;
            case "cover made": Panel("Cover", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400)); break;
        }
        // Neither a step nor a pointer move separates the change from the press, so the press
        // itself must find the current drawing order.
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();

        Assert.Equal(clicks, heard);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_shows_its_check_mark_while_on()
    {
        var box = Panel("Box", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var toggle = box.AddComponent<Toggle>();
        var mark = Panel("Mark", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        toggle.Checkmark = mark.GetComponent<Image>();
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);

        // Setting the state quietly skips the event but still updates the check mark, which was
        // showing until now.
        toggle.SetIsOnWithoutNotify(false);
        _host.Step();
        Assert.False(mark.ActiveSelf);
        Assert.Empty(heard);

        // The click flips the toggle, raises the event once with the new value and shows the mark.
        _host.ClickAt("Box");
        Assert.True(toggle.IsOn);
        Assert.True(mark.ActiveSelf);
        _host.ClickAt("Box"); // on the check mark this time, which is the toggle's own child
        Assert.False(toggle.IsOn);
        Assert.False(mark.ActiveSelf);
        Assert.Equal([true, false], heard);

        toggle.IsOn = false; // no change, no event
        toggle.Interactable = false;
        // A toggle that is not interactable ignores the click, so both its state and the list of
        // events stay as they were.
        _host.ClickAt("Box");
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void Canvas_groups_multiply_their_alpha_down_the_tree_while_switched_on()
    {
        var outer = Panel("Outer", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Panel("Inner", outer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        var image = inner.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.5f);

        // The factors multiply down the tree: 0.5 * 0.4 = 0.2 for the inner panel, and the image's
        // own alpha of 0.5 then gives a drawn alpha of 0.1. No step is needed before reading.
        Assert.Equal(0.2f, CanvasGroup.AlphaAt(inner), 5);
        Assert.Equal(0.1f, image.DrawColor.A, 5);
        Assert.Equal(0.5f, CanvasGroup.AlphaAt(outer), 5);
        // A group that is switched off drops out of the product, which leaves only the outer 0.5.
        innerGroup.Enabled = false;
        Assert.Equal(0.5f, CanvasGroup.AlphaAt(inner), 5);
    }
}
