using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The scene the game opens with (build position 0): the ad services that live for the whole run, the
/// first-scene loader and the age gate, over the city corner in daylight.
/// </summary>
public static class FirstScene
{
    public const string GameId = "farerush-desktop";
    static readonly Color ChooserBack = Color.FromHex(0xEEF1F4);

    public static void Build(Runtime rt)
    {
        // The manager first, so it has started its network before anyone asks it for ads. The desktop
        // build runs on the network's sample ids; a store build sets its own ids here and testAds off.
        var ads = rt.CreateObject("NetworkAds");
        ads.AddComponent(new NetworkAds_Custom
        {
            testAds = true,
            bannerAdSize = Banner_AdSizes.Banner_320x50,
            adPosition = AdBannerPosition.Top,
        });
        rt.CreateObject(StandardVideoAd.ObjectName).AddComponent<StandardVideoAd>();

        MenuBackdrop.CityCorner(rt);

        rt.CreateObject("Loader").AddComponent(new NextLoad { gameId = GameId });

        var canvas = Ui.Canvas(rt, "Canvas");
        // The same title as the main menu's, so the game looks like itself from its first frame.
        MenuWidgets.ShadowedLabel(canvas, "Title", "FARE RUSH", Anchor.Top, new Vector2(0, -56), new Vector2(700, 80), Theme.Title, Theme.Taxi, bold: true);
        MenuWidgets.ShadowedLabel(canvas, "Subtitle", "Pick them up. Drop them off. Get paid.", Anchor.Top, new Vector2(0, -128), new Vector2(700, 36), Theme.Body, Theme.Text);
        var gate = BuildAgeGate(rt, canvas);
        DamagedSaveNotice.Build(rt, canvas, gate);
    }

    static SceneObject BuildAgeGate(Runtime rt, SceneObject canvas)
    {
        var gate = new DropDownScript();
        var panel = Ui.Panel(canvas, "ageVarification_Pnl", Anchor.Center, new Vector2(0, -40), new Vector2(720, 360));
        Ui.Label(panel, "AgeHeading", "When were you born?", Anchor.Top, new Vector2(0, -24), new Vector2(660, 44),
            Theme.Heading, bold: true);
        Ui.Label(panel, "AgeBody", "We ask once, to choose the ads that suit you.", Anchor.Top, new Vector2(0, -74),
            new Vector2(660, 30), Theme.Small, Theme.TextDim);

        var size = new Vector2(190, 52);
        Ui.Label(panel, "MonthCaption", "Month", Anchor.Center, new Vector2(-215, 40), new Vector2(190, 26), Theme.Small, Theme.TextDim);
        Ui.Label(panel, "DayCaption", "Day", Anchor.Center, new Vector2(0, 40), new Vector2(190, 26), Theme.Small, Theme.TextDim);
        Ui.Label(panel, "YearCaption", "Year", Anchor.Center, new Vector2(215, 40), new Vector2(190, 26), Theme.Small, Theme.TextDim);
        // The choosers start empty; the gate fills them with its own lists on its first frame.
        gate.month = Ui.Dropdown(panel, "MonthDropdown", [], Anchor.Center, new Vector2(-215, 0), size);
        gate.day = Ui.Dropdown(panel, "DayDropdown", [], Anchor.Center, new Vector2(0, 0), size);
        gate.year = Ui.Dropdown(panel, "YearDropdown", [], Anchor.Center, new Vector2(215, 0), size);
        gate.noSuchDay_Text = Ui.Label(panel, "NoSuchDayText", "That month has no such day", Anchor.Center,
            new Vector2(0, -50), new Vector2(660, 28), Theme.Small, Theme.Danger).Object;

        var confirm = Ui.Button(panel, "selectButton", "Continue", Anchor.Bottom, new Vector2(0, 28), new Vector2(260, 60), gate.SelectButton).AsDefault();
        gate.selectButton = confirm.Object;
        gate.ageVarification_Pnl = panel;
        foreach (var chooser in new[] { gate.month, gate.day, gate.year })
        {
            // Light choosers, so the gate's green and red captions read clearly.
            chooser.Object.GetComponent<Image>()!.Color = ChooserBack;
            chooser.CaptionText!.Color = Theme.TextOnTaxi;
            chooser.CaptionText.Bold = true;
            chooser.OnValueChanged.AddListener(gate.OkButton);
        }

        rt.CreateObject("AgeGate").AddComponent(gate);
        return panel;
    }
}
