/*
 * Drives the real garage and main menu scenes through a FlowGame and checks the shared hover tip:
 * its words, its place and when it goes away. A test opens a scene, takes an element's centre from
 * its screen rectangle, moves the pointer there and steps the host, then reads the panel named by
 * TooltipKit.PanelName. The same panel serves all the controls, so a test looks at its text and
 * rectangle right after the hover that should have filled it. AssertTip gathers the checks on
 * layout and draw order that the simple hover tests share.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.Flow;

namespace FareRush.Tests.Polish;

/// <summary>Hovering the menus' less obvious controls in the real scenes shows the shared tip beside them.</summary>
public class MenuTooltipTests
{
    static FlowGame Open(string scene) => new(scene: scene);

    static (float X, float Y) CentreOf(FlowGame game, string name)
    {
        var (x, y, w, h) = game.Host.Find(name)!.Rect().ScreenRect;
        return (x + w / 2, y + h / 2);
    }

    /// <summary>
    /// Moving the pointer and stepping belong together: the asserts read the state of the scene
    /// after a frame has run with the pointer in its new place.
    /// </summary>
    static void Hover(FlowGame game, (float X, float Y) at)
    {
        game.Host.PointerTo(new Vector2(at.X, at.Y));
        game.Host.Step();
    }

    /// <summary>
    /// The point (640, 200) has to stay clear of controls with a tip in both scenes. If the layout
    /// puts one there, the checks that the tip has gone will fail.
    /// </summary>
    static void HoverNothing(FlowGame game) => Hover(game, (640, 200));

    static RectTransform Panel(FlowGame game) => game.Host.Find(TooltipKit.PanelName)!.Rect();

    /// <summary>The tip is shown with the text, whole on the screen, beside the element (not over it) and drawn over everything else.</summary>
    static void AssertTip(FlowGame game, string element, string expectedWords)
    {
        Assert.True(game.Shown(TooltipKit.PanelName), "no tip shown");
        Assert.Contains(expectedWords, game.TextOf(TooltipKit.PanelName));
        var (x, y, w, h) = Panel(game).ScreenRect;
        var screen = game.Rt.Device;
        Assert.InRange(x, 0, screen.ScreenWidth - w);
        Assert.InRange(y, 0, screen.ScreenHeight - h);
        var (ex, ey, ew, eh) = game.Host.Find(element)!.Rect().ScreenRect;
        // One side being clear is enough. The half pixel allows for rounding: with an element from
        // 100 to 180 across, a tip starting at 179.5 still counts as beside it, and one starting
        // at 179 does not unless another side is clear.
        bool apart = x >= ex + ew - 0.5f || x + w <= ex + 0.5f || y >= ey + eh - 0.5f || y + h <= ey + 0.5f;
        Assert.True(apart, $"the tip ({x}, {y}, {w}, {h}) covers {element} ({ex}, {ey}, {ew}, {eh})");
        var panel = Panel(game).Transform;
        // Later siblings are drawn over earlier ones, so the tip has to be the last child of its
        // parent, at index Count - 1.
        Assert.Equal(panel.Parent!.Children.Count - 1, panel.GetSiblingIndex());
    }

    [Theory]
    [InlineData("PowerStat", 1, "top speed")]
    [InlineData("WeightStat", 1, "heavier")]
    [InlineData("TorqueStat", 1, "standstill")]
    [InlineData("SelectButton", 1, "Drive this cab")]
    [InlineData("BuyButton1", 2, "Buy this cab")]
    [InlineData("BuyButton6", 7, "Buy this cab")]
    [InlineData("FreeMoneyButton", 1, "1000 $")]
    [InlineData("NextButton", 1, "Next cab")]
    [InlineData("PreviousButton", 1, "Previous cab")]
    public void Garage_controls_explain_themselves_on_hover(string element, int car, string words)
    {
        // NextButton is pressed until the wanted cab is selected, because a buy button is tested
        // at the cab it belongs to. A car number that the button cannot reach would keep this loop
        // running for ever.
        var game = Open(SceneNames.Garage);
        while (game.Get<CarSelection>().carSelected != car) game.Press("NextButton");
        Assert.False(game.Shown(TooltipKit.PanelName));

        Hover(game, CentreOf(game, element));
        AssertTip(game, element, words);

        HoverNothing(game);
        Assert.False(game.Shown(TooltipKit.PanelName));
    }

    [Theory]
    [InlineData("ControlsButton", "steer")]
    [InlineData("MoreGamesButton", "other games")]
    [InlineData("MuteButton", "mute")]
    public void Main_menu_buttons_explain_themselves_on_hover(string element, string words)
    {
        var game = Open(SceneNames.MainMenu);

        Hover(game, CentreOf(game, element));
        AssertTip(game, element, words);
    }

    [Fact]
    public void The_sound_tip_follows_the_switch()
    {
        var game = Open(SceneNames.MainMenu);
        var at = CentreOf(game, "MuteButton");
        Hover(game, at);
        Assert.Contains("mute", game.TextOf(TooltipKit.PanelName));

        game.Press("MuteButton");
        // The pointer goes one pixel aside, which is still within the switch. UnmuteButton has
        // taken the place of MuteButton there, so the tip must now bring the other text.
        Hover(game, (at.X + 1, at.Y));
        Assert.True(game.Shown("UnmuteButton"));
        Assert.True(game.Shown(TooltipKit.PanelName));
        Assert.Contains("back on", game.TextOf(TooltipKit.PanelName));
    }

    [Fact]
    public void The_switch_in_the_controls_panel_moves_the_next_tip_over_the_middle_and_the_garage_keeps_it()
    {
        var game = Open(SceneNames.MainMenu);
        var (x, y) = CentreOf(game, "ControlsButton");
        var button = game.Host.Find("ControlsButton")!.Rect().ScreenRect;

        Hover(game, (x, y));
        var (l, t, _, _) = Panel(game).ScreenRect;
        // By default the tip's left edge touches the button's right edge and their tops are level,
        // compared to three decimals.
        Assert.Equal(button.X + button.W, l, 3);
        Assert.Equal(button.Y, t, 3);
        HoverNothing(game);

        game.Press("ControlsButton");
        Assert.True(game.Shown("TooltipModeToggle"));
        Assert.False(game.Host.Find("TooltipModeToggle")!.GetComponent<Toggle>()!.IsOn);
        game.Press("TooltipModeToggle");
        game.Press("ControlDone");
        Assert.False(game.Shown("ControlPanel"));

        Hover(game, (x, y));
        (l, t, _, _) = Panel(game).ScreenRect;
        // With the switch on, the tip's top left corner sits exactly on the button's middle, which
        // is also where the pointer is.
        Assert.Equal((x, y), (l, t));
        Assert.Equal(1, game.Saved(PlayerSettings.Prefix + "TooltipsCentred"));

        // The scene changes within the same game, so the garage has to pick up the choice made in
        // the main menu without the switch being pressed again.
        game.Load(SceneNames.Garage);
        var next = CentreOf(game, "NextButton");
        Hover(game, next);
        (l, t, _, _) = Panel(game).ScreenRect;
        Assert.Equal(next, (l, t));
    }

    [Fact]
    public void A_notice_over_the_hovered_button_puts_its_tip_away()
    {
        var game = Open(SceneNames.Garage);
        // One step on from the first cab leads to cab 2, where BuyButton1 is the button on show.
        game.Press("NextButton");
        Hover(game, CentreOf(game, "BuyButton1"));
        Assert.True(game.Shown(TooltipKit.PanelName));

        // Too little money: the notice lets the pointer through, so the button stays hovered under it.
        game.Host.PointerDown();
        game.Host.Step();
        game.Host.PointerUp();
        game.Host.Step(2);
        Assert.True(game.Shown("InsufficientMoneyPanel"));
        Assert.False(game.Shown(TooltipKit.PanelName));

        // The money offer takes the pointer: its tip goes too, and none comes up through it.
        Hover(game, (640, 200));
        game.Host.StepFor(2.5f);
        Hover(game, CentreOf(game, "FreeMoneyButton"));
        Assert.True(game.Shown(TooltipKit.PanelName));
        game.Host.Press("FreeMoneyButton");
        game.Host.Step(2);
        Assert.True(game.Shown("VideoPanel"));
        Assert.False(game.Shown(TooltipKit.PanelName));
    }
}
