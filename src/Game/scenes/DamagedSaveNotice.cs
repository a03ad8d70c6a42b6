using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The first screen's word to the player when the saved preferences were found damaged at start: what
/// of their progress was kept, what was lost, and where the damaged file was put.
/// </summary>
public static class DamagedSaveNotice
{
    public const string PanelName = "DamagedSaveNotice";

    /// <summary>
    /// Shows the notice on <paramref name="canvas"/> when the store's file was damaged; the panel, or null.
    /// While <paramref name="gate"/> (the age gate) is open the notice waits, so it never covers the
    /// gate's button; it shows once the gate is answered.
    /// </summary>
    public static SceneObject? Build(Runtime rt, SceneObject canvas, SceneObject? gate = null)
    {
        if (rt.Prefs is not FilePreferences { Damage: { } damage }) return null;
        var panel = Ui.Panel(canvas, PanelName, Anchor.Bottom, new Vector2(0, 20), new Vector2(900, 136), fade: false);
        Ui.Label(panel, "Heading", Heading(damage), Anchor.Top, new Vector2(0, -10), new Vector2(860, 34), Theme.Body, Theme.Taxi, bold: true);
        Ui.Label(panel, "Body", Body(damage), Anchor.Top, new Vector2(0, -46), new Vector2(860, 72), Theme.Small, Theme.Text);
        rt.CreateObject(PanelName + "Timing").AddComponent(new AfterTheGate { notice = panel, gate = gate });
        return panel;
    }

    /// <summary>Keeps the notice hidden while the age gate is open.</summary>
    public sealed class AfterTheGate : Component
    {
        public SceneObject? notice, gate;

        public override void Start() => LateUpdate();

        public override void LateUpdate()
        {
            bool show = gate == null || !gate.ActiveInHierarchy;
            if (notice != null && notice.ActiveSelf != show) notice.SetActive(show);
        }
    }

    public static string Heading(PrefsDamage d) => d.KeptKeys.Count > 0
        ? "Your saved game was damaged. We kept what could be read."
        : "Your saved game was damaged and nothing in it could be read.";

    /// <summary>What was kept and lost, in the player's words rather than the file's.</summary>
    public static string Body(PrefsDamage d)
    {
        var kept = Describe(d.KeptKeys);
        var lost = Describe(d.LostKeys);
        var parts = new List<string>();
        if (kept.Length > 0) parts.Add("Kept: " + kept + ".");
        var lostBits = new List<string>();
        if (lost.Length > 0) lostBits.Add(lost);
        if (d.UnreadableLines > 0) lostBits.Add(Count(d.UnreadableLines, "unreadable line"));
        if (d.CutShort) lostBits.Add("the end of an oversized file");
        parts.Add(lostBits.Count > 0 ? "Lost: " + string.Join(", ", lostBits) + "." : "Nothing else was lost.");
        if (d.AsidePath != null) parts.Add("The damaged file is kept as " + Path.GetFileName(d.AsidePath) + " beside your settings.");
        return string.Join(" ", parts);
    }

    /// <summary>A list of keys told as the things they hold: "your money, 7 finished levels, 2 bought cars".</summary>
    public static string Describe(IEnumerable<string> keys)
    {
        int levels = 0, cars = 0, promo = 0, other = 0;
        var named = new List<string>();
        foreach (var key in keys)
        {
            if (key.StartsWith("SavedLevel", StringComparison.Ordinal)) levels++;
            else if (key.StartsWith("CarUnlock", StringComparison.Ordinal)) cars++;
            else if (key.StartsWith("QPX_ADSlot_", StringComparison.Ordinal)) promo++;
            else if (Name(key) is { } name) { if (!named.Contains(name)) named.Add(name); }
            else other++;
        }
        var said = new List<string>(named);
        if (levels > 0) said.Add(Count(levels, "finished level"));
        if (cars > 0) said.Add(Count(cars, "bought car"));
        if (other > 0) said.Add(Count(other, "other setting"));
        if (promo > 0) said.Add("the order of the promotion banners");
        return string.Join(", ", said);
    }

    static string? Name(string key) => key switch
    {
        PrefKeys.TotalMoneySaved => "your money",
        PrefKeys.LevelNo => "the level you chose",
        PrefKeys.CarNo => "the car you chose",
        PrefKeys.AgedSaved or PrefKeys.SavedAge => "your age answer",
        PrefKeys.Mute => "the sound switch",
        PrefKeys.Controlvalue => "your control scheme",
        _ when key.StartsWith(PrefKeys.Own, StringComparison.Ordinal) || key.StartsWith(PlayerSettings.SavedPrefix, StringComparison.Ordinal) => "your settings",
        _ => null,
    };

    static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
