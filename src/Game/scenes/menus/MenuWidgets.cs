using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Pieces the menu screens share: the money chip, the back button, modal panels and the loading screen.</summary>
public static class MenuWidgets
{
    /// <summary>A rounded chip with a coin and the money label (named <paramref name="labelName"/>).</summary>
    public static Text MoneyChip(SceneObject parent, string labelName, Vector2 anchor, Vector2 pos)
    {
        var chip = Ui.Panel(parent, "MoneyChip", anchor, pos, new Vector2(230, 58), Theme.SlateDeep.WithAlpha(0.88f), fade: false, radius: 29);
        var coin = Ui.Box(chip, "Coin", Anchor.Left, new Vector2(12, 0), new Vector2(36, 36), Theme.Taxi, 18, "circle");
        coin.Rect.Pivot = new Vector2(0, 0.5f);
        Ui.Label(coin.Object, "CoinMark", "$", Anchor.Center, Vector2.Zero, new Vector2(36, 36), Theme.Body, Theme.TextOnTaxi, bold: true);
        var label = Ui.Label(chip, labelName, "", Anchor.Left, new Vector2(58, 0), new Vector2(160, 50), Theme.Body, Theme.Text,
            TextAnchor.MiddleLeft, bold: true);
        label.Rect.Pivot = new Vector2(0, 0.5f);
        // The largest amount has ten digits: it shrinks to stay on the chip's one line.
        label.Object.AddComponent(new ShrinkToFit());
        return label;
    }

    /// <summary>The top-left way back, which the back key presses too when no panel is over it.</summary>
    public static Button BackButton(SceneObject canvas, string text, Action onClick) =>
        Ui.Button(canvas, "BackButton", "< " + text, Anchor.TopLeft, new Vector2(30, -30), new Vector2(170, 54), onClick, ButtonStyle.Secondary)
            .AsCancel();

    /// <summary>A screen title with a thin taxi-yellow underline.</summary>
    public static void ScreenTitle(SceneObject canvas, string text)
    {
        ShadowedLabel(canvas, "ScreenTitle", text, Anchor.Top, new Vector2(0, -56), new Vector2(600, 60), Theme.Heading, Theme.Text, bold: true);
        Ui.Box(canvas, "ScreenTitleLine", Anchor.Top, new Vector2(0, -120), new Vector2(90, 5), Theme.Taxi, 2);
    }

    /// <summary>
    /// The screen's shared tooltip panel, darker than the menu cards and edged in taxi yellow so a tip
    /// stands out over the card it explains. Tips go beside the corner of what they explain, so they never
    /// hide it, unless the player chose them over its middle.
    /// </summary>
    public static TooltipSetup TooltipPanel(SceneObject canvas)
    {
        var setup = TooltipKit.AddPanel(canvas);
        var look = setup.tooltipObject!.GetComponent<Image>()!;
        look.Color = Theme.SlateDeep;
        look.Outline = Theme.Taxi.WithAlpha(0.85f);
        setup.showTooltipInCenterOfObject = PlayerSettings.Of(canvas.Runtime).TooltipsCentred;
        canvas.AddComponent(new TooltipModeKeeper { Setup = setup });
        return setup;
    }

    /// <summary>
    /// A label with a soft dark copy just below and right of it ("NameShadow"), so it reads over a bright
    /// sky as well as over dark walls.
    /// </summary>
    public static Text ShadowedLabel(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        float drop = Math.Max(2, fontSize / 14);
        Ui.Label(parent, name + "Shadow", text, anchor, pos + new Vector2(drop, -drop), size, fontSize,
            new Color(0, 0, 0, 0.55f), align, bold);
        return Ui.Label(parent, name, text, anchor, pos, size, fontSize, color, align, bold);
    }

    /// <summary>A dimmed overlay holding a centred panel with a heading; returns (overlay, panel).</summary>
    public static (SceneObject Overlay, SceneObject Panel) Modal(SceneObject canvas, string name, string heading, Vector2 size,
        Color? accent = null)
    {
        var overlay = Ui.Overlay(canvas, name);
        // Opaque: nothing of the screen below shows through a panel on top.
        var panel = Ui.Panel(overlay, name + "Box", Anchor.Center, Vector2.Zero, size, Theme.Slate.WithAlpha(1f), fade: false);
        Ui.Box(panel, "Accent", Anchor.Top, new Vector2(0, 0), new Vector2(size.X, 6), accent ?? Theme.Taxi, 3);
        Ui.Label(panel, name + "Heading", heading, Anchor.Top, new Vector2(0, -26), new Vector2(size.X - 40, 50), Theme.Heading, bold: true);
        return (overlay, panel);
    }

    /// <summary>
    /// A full-screen loading screen with a <see cref="LoadingScript"/> bar and its percentage, built
    /// hidden. The bar starts filling each time the screen is first shown.
    /// </summary>
    public static (SceneObject Panel, LoadingScript Bar) LoadingScreen(SceneObject canvas, string name, float loadingTime, string tip)
    {
        var panel = Ui.Overlay(canvas, name, Theme.SlateDeep.WithAlpha(0.97f));
        Ui.Label(panel, "LoadingTitle", "LOADING", Anchor.Center, new Vector2(0, 90), new Vector2(600, 70), Theme.Title, Theme.Taxi, bold: true);
        Ui.Label(panel, "LoadingTip", tip, Anchor.Center, new Vector2(0, 30), new Vector2(900, 40), Theme.Body, Theme.TextDim);
        var fill = Ui.Bar(panel, "LoadingBar", Anchor.Center, new Vector2(0, -40), new Vector2(640, 26), Theme.Taxi, 0);
        // The usual dark track would vanish on this dark screen.
        fill.Object.Transform.Parent!.Object.GetComponent<Image>()!.Color = Theme.SlateLight;
        var percent = Ui.Label(panel, "LoadingPercent", "0%", Anchor.Center, new Vector2(0, -90), new Vector2(200, 40), Theme.Heading, Theme.Text, bold: true);
        var bar = panel.AddComponent(new LoadingScript { loadingTime = loadingTime, loadingBar = fill, Percent = percent });
        panel.SetActive(false);
        return (panel, bar);
    }
}

/// <summary>Keeps the player's choice of where the tips go, from whichever switch changed it, for every menu after.</summary>
public sealed class TooltipModeKeeper : Component
{
    public TooltipSetup? Setup;

    public override void LateUpdate()
    {
        var settings = PlayerSettings.Of(Runtime);
        if (Setup == null || Setup.showTooltipInCenterOfObject == settings.TooltipsCentred) return;
        settings.TooltipsCentred = Setup.showTooltipInCenterOfObject;
        settings.Save(Prefs);
    }
}
