using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The gameplay screen while driving: mood, messages, the stop prompt, parking, fuel, the pause button and the tutorial.</summary>
public static class GameplayHud
{
    const float PortraitSize = 72;
    /// <summary>The dark backing of the hints and the tutorial's captions.</summary>
    public static readonly Color HintBacking = Theme.SlateDeep.WithAlpha(0.95f);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Mood, passenger messages, the stop prompt, parking and fuel.</summary>
    public static void Driving(GameplayPanels ui, Palette palette)
    {
        var canvas = ui.Canvas;
        // The top row starts below the network banner's 50-unit strip, which stays up in play.
        var moodPanel = Ui.Panel(canvas, "MoodBarPanel", Anchor.Top, V(0, -58), V(380, 74));
        Ui.Label(moodPanel, "MoodTitle", "Passenger mood", Anchor.Top, V(0, -6), V(360, 26), Theme.Small, Theme.TextDim);
        ui.MoodBarPanel = moodPanel;
        ui.MoodBar = Ui.Bar(moodPanel, "MoodBar", Anchor.Bottom, V(0, 12), V(340, 24), palette.Mood);

        var reaction = Ui.Panel(canvas, "MoodReactionPanel", Anchor.Top, V(0, -140), V(560, 64), Theme.Danger.WithAlpha(0.92f));
        var knocks = new SceneObject[GameplayTexts.Knocks.Length];
        for (int i = 0; i < knocks.Length; i++)
        {
            knocks[i] = Ui.Label(reaction, "Knock" + (i + 1), GameplayTexts.Knocks[i], Anchor.Center, Vector2.Zero, V(530, 56), Theme.Body, bold: true).Object;
            knocks[i].SetActive(false);
        }
        (ui.MoodReactionPanel, ui.MoodReactions) = (reaction, knocks);

        // Over the road ahead of the taxi, above the far end of a zone it stands in, only while it rolls in the zone it should stop in.
        var stop = Ui.Panel(canvas, "StopHerePrompt", Anchor.Center, V(0, 100), V(300, 56), Theme.Taxi.WithAlpha(0.95f), fade: false);
        stop.GetComponent<Image>()!.RaycastTarget = false;
        var stopText = Ui.Label(stop, "StopHereText", ZonePrompt.StopHere, Anchor.Center, Vector2.Zero, V(290, 50), Theme.Body, Theme.TextOnTaxi, bold: true);
        stopText.RaycastTarget = false;
        stop.SetActive(false);
        ui.ZonePrompt = canvas.AddComponent(new ZonePrompt { prompt = stop, label = stopText, slot = V(0, 100) });

        MessageStrip(ui);
        Parking(ui);
        Fuel(ui);
    }

    // A strip on the left, below the top row: the road ahead stays in view while the passenger talks.
    static void MessageStrip(GameplayPanels ui)
    {
        var message = Ui.Panel(ui.Canvas, "MessagePanel", Anchor.TopLeft, GameplayPanels.MessageSlot, GameplayPanels.MessageSize);
        ui.MessagePanel = message;
        ui.MalePic = Portrait(message, "MalePic", Portraits.Man());
        ui.FemalePic = Portrait(message, "FemalePic", Portraits.Woman());
        ui.DriverPic = Portrait(message, "DriverPic", Portraits.Driver());
        var texts = new SceneObject[GameplayTexts.Boarding.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = MessageLine(message, "PassengerMessage" + (i + 1), GameplayTexts.Boarding[i]);
            texts[i].SetActive(false);
        }
        ui.PassengerMessages = texts;
        ui.DriverText = MessageLine(message, "DriverText", GameplayTexts.DriverReply);
        ui.ParkText = MessageLine(message, "ParkText", GameplayTexts.ParkInstruction);
    }

    static void Parking(GameplayPanels ui)
    {
        var parkPanel = Ui.Panel(ui.Canvas, "ParkPanel", Anchor.Bottom, V(0, 172), V(440, 96));
        parkPanel.Tag = MissionTags.ParkPnl;
        var barHolder = Ui.Group(parkPanel, "ParkBarGroup", Anchor.Bottom, V(0, 14), V(400, 30));
        var parkFill = Ui.Bar(barHolder, "ParkBar", Anchor.Center, Vector2.Zero, V(400, 26), Theme.Taxi);
        ui.ParkBar = barHolder.AddComponent(new ParkLoad { loadingBar = parkFill });
        Ui.Label(parkPanel, "ParkTitle", "Parking... hold still", Anchor.Top, V(0, -8), V(420, 34), Theme.Body, bold: true);
        ui.ParkPanel = parkPanel;
    }

    static void Fuel(GameplayPanels ui)
    {
        var canvas = ui.Canvas;
        // Below the mini-map's corner and above the pedals.
        var fuelCan = Ui.Button(canvas, "FuelCanButton", "", Anchor.Right, V(-24, -60), V(96, 96), style: ButtonStyle.Danger);
        Ui.Box(fuelCan.Object, "CanBody", Anchor.Center, V(0, -6), V(44, 52), Theme.Text, 6);
        Ui.Box(fuelCan.Object, "CanCap", Anchor.Center, V(14, 26), V(14, 12), Theme.Text, 3);
        Ui.Label(fuelCan.Object, "CanLabel", "FUEL", Anchor.Center, V(0, -6), V(60, 24), Theme.Small, Theme.Danger, bold: true);
        // A stalled car with no word of why reads as a bug: say it beside the can, raised a little so that
        // on a narrow screen it still ends above the parking bar.
        var canNote = Ui.Panel(fuelCan.Object, "FuelOutNote", Anchor.Left, V(-12, 20), V(190, 90), HintBacking, fade: false);
        canNote.Rect().Pivot = V(1, 0.5f);
        Ui.Label(canNote, "FuelOutTitle", GameplayTexts.FuelOutTitle, Anchor.Top, V(0, -6), V(176, 30), Theme.Body, Theme.Danger, bold: true);
        Ui.Label(canNote, "FuelOutLine", GameplayTexts.FuelOutLine, Anchor.Bottom, V(0, 6), V(176, 46), Theme.Small);

        var fuelPanel = Ui.Overlay(canvas, "FuelPanel");
        var fuelBox = Ui.Panel(fuelPanel, "FuelBox", Anchor.Center, Vector2.Zero, V(560, 330));
        Ui.Label(fuelBox, "FuelTitle", GameplayTexts.FuelOutTitle, Anchor.Top, V(0, -24), V(520, 60), Theme.Heading, Theme.Danger, bold: true);
        Ui.Label(fuelBox, "FuelLine", "The meter is still running. Fill up the tank to finish the fare.", Anchor.Top, V(0, -90), V(500, 64), Theme.Body, Theme.TextDim);
        ui.FuelVideoButton = Ui.Button(fuelBox, "FuelVideoButton", "Watch a video: full tank", Anchor.Bottom, V(0, 104), V(420, 58));
        string refill = "Refill " + TimerReduce.RefillAmount.ToString(CultureInfo.InvariantCulture) + " fuel";
        ui.RefillButton = Ui.Button(fuelBox, "RefillButton", refill, Anchor.Bottom, V(-110, 28), V(200, 56), style: ButtonStyle.Good).AsDefault();
        var close = Ui.Button(fuelBox, "FuelCloseButton", "Not now", Anchor.Bottom, V(110, 28), V(200, 56), style: ButtonStyle.Secondary).AsCancel();
        fuelCan.OnClick.AddListener(() => fuelPanel.SetActive(true));
        close.OnClick.AddListener(() => fuelPanel.SetActive(false));
        (ui.FuelCanButton, ui.FuelPanel, ui.FuelCloseButton) = (fuelCan.Object, fuelPanel, close);
    }

    public static void PauseButtonOf(GameplayPanels ui)
    {
        var pauseButton = Ui.Button(ui.Canvas, "PauseButton", "", Anchor.TopLeft, V(20, -20), V(64, 64), style: ButtonStyle.Secondary);
        Ui.Box(pauseButton.Object, "BarLeft", Anchor.Center, V(-9, 0), V(10, 30), Theme.Text, 3);
        Ui.Box(pauseButton.Object, "BarRight", Anchor.Center, V(9, 0), V(10, 30), Theme.Text, 3);
        ui.PauseButton = pauseButton;
    }

    /// <summary>Arrows at the controls, and the keys and mouse in the message strip's place.</summary>
    public static void Tutorial(GameplayPanels ui, IReadOnlyList<(string Caption, Rect Target)> controlsTargets)
    {
        var tutorial = Ui.FullGroup(ui.Canvas, "TutorialLayer");
        var canvasSize = ui.Canvas.Rect().Size;
        var arrows = new SceneObject[controlsTargets.Count];
        for (int i = 0; i < arrows.Length; i++) arrows[i] = TutorialArrow(tutorial, canvasSize, i, controlsTargets[i].Caption, controlsTargets[i].Target);
        var size = GameplayPanels.HintSize;
        var hint = Ui.Panel(tutorial, "TutorialHint", Anchor.TopLeft, GameplayPanels.MessageSlot, size, HintBacking);
        Ui.Label(hint, "HintKeys", GameplayTexts.KeysHint, Anchor.Top, V(0, -12), V(size.X - 28, 48), Theme.Small, Theme.Taxi, TextAnchor.UpperLeft, bold: true);
        Ui.Label(hint, "HintMouse", GameplayTexts.MouseHint, Anchor.Top, V(0, -64), V(size.X - 28, 70), Theme.Small, Theme.Text, TextAnchor.UpperLeft);
        var hintPad = Ui.Label(hint, "HintPad", GameplayTexts.PadHint, Anchor.Top, V(0, -12), V(size.X - 28, 48), Theme.Small, Theme.Taxi, TextAnchor.UpperLeft, bold: true);
        hintPad.Object.AddComponent(new BindingsHelp { label = hintPad, pad = true, usual = GameplayTexts.PadHint });
        hintPad.Object.SetActive(false);
        hint.SetActive(false);
        tutorial.AddComponent(new TutorialHint { arrows = arrows, hint = hint, message = ui.MessagePanel });
        (ui.TutorialLayer, ui.TutorialArrows, ui.TutorialHint) = (tutorial, arrows, hint);
    }

    static SceneObject Portrait(SceneObject panel, string name, Texture2D picture)
    {
        var portrait = panel.CreateChild(name);
        portrait.AddComponent<RectTransform>().At(Anchor.Left, V(12, 0), V(PortraitSize, PortraitSize));
        portrait.AddComponent(new RawImage { Texture = picture, RaycastTarget = false });
        portrait.SetActive(false);
        return portrait;
    }

    static SceneObject MessageLine(SceneObject panel, string name, string text)
    {
        var size = GameplayPanels.MessageSize;
        var label = Ui.Label(panel, name, text, Anchor.Right, V(-14, 0), V(size.X - PortraitSize - 36, size.Y - 10), Theme.Body, align: TextAnchor.MiddleLeft);
        return label.Object;
    }

    // Places an arrow by a control's rectangle (canvas units, bottom-left origin) with a caption on a dark
    // backing, anchored to the control's side of the screen so it stays with it when the width changes.
    static SceneObject TutorialArrow(SceneObject layer, Vector2 canvas, int index, string caption, Rect target)
    {
        var arrow = layer.CreateChild("TutorialArrow" + (index + 1));
        var aim = target.Center;
        bool onLeft = aim.X < canvas.X / 2;
        // Above the control pointing down at it, or below it pointing up when it sits at the top.
        bool below = target.YMax + 130 > canvas.Y;
        var tipY = below ? target.Y - 68 : target.YMax + 8;
        var tipX = onLeft ? aim.X - 30 : aim.X - 30 - canvas.X;
        arrow.AddComponent<RectTransform>().At(onLeft ? Anchor.BottomLeft : Anchor.BottomRight, new Vector2(tipX, tipY), V(60, 60), new Vector2(0, 0));
        arrow.AddComponent(new Image { Color = Theme.Taxi, Shape = below ? "arrow-up" : "arrow-down", RaycastTarget = false });
        arrow.AddComponent<Pulse>();
        // The caption runs away from the middle of the screen while it fits, and is slid clear of the
        // band down the middle where the chase camera keeps the taxi.
        const float CaptionWidth = 280, TaxiHalfBand = 90;
        bool toRight = onLeft || aim.X + 260 <= canvas.X;
        float left = toRight ? aim.X - 50 : aim.X + 50 - CaptionWidth;
        float slide = 0;
        if (left < canvas.X / 2 + TaxiHalfBand && left + CaptionWidth > canvas.X / 2 - TaxiHalfBand)
            slide = aim.X < canvas.X / 2
                ? Math.Max(canvas.X / 2 - TaxiHalfBand - CaptionWidth, 0) - left
                : Math.Min(canvas.X / 2 + TaxiHalfBand, canvas.X - CaptionWidth) - left;
        var corner = below ? (toRight ? Anchor.BottomLeft : Anchor.BottomRight) : (toRight ? Anchor.TopLeft : Anchor.TopRight);
        var back = Ui.Panel(arrow, "CaptionBack", corner, new Vector2((toRight ? -20 : 20) + slide, below ? -8 : 8), V(CaptionWidth, 52), HintBacking, fade: false, radius: 10);
        back.Rect().Pivot = new Vector2(toRight ? 0 : 1, below ? 1 : 0);
        Ui.Label(back, "Caption", caption, Anchor.Center, Vector2.Zero, V(264, 46), Theme.Body, Theme.Taxi, bold: true);
        arrow.SetActive(false);
        return arrow;
    }
}
