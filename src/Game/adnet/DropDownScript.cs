using System.Collections;
using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The first start's age gate: three choosers for the birth date, a confirm button, the age saved for
/// the ad requests' child-directed flag, then the hand-over to the main menu. Once an age is saved the
/// gate stays hidden and the first scene's loader moves on alone.
/// </summary>
public sealed class DropDownScript : Component
{
    static readonly Color ChosenColor = new(52 / 255f, 115 / 255f, 45 / 255f);
    static readonly Color NotChosenColor = new(1f, 0f, 8 / 255f);
    static readonly string[] MonthNames = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];

    public Dropdown? month;
    public Dropdown? day;
    public Dropdown? year;
    public SceneObject? ageVarification_Pnl;
    public SceneObject? selectButton;
    public string dateOfBirth = "";
    public readonly List<string> Month = ["Select", .. MonthNames];
    public readonly List<string> Day = ["Select", .. Enumerable.Range(1, 31).Select(d => d.ToString(CultureInfo.InvariantCulture))];
    public readonly List<string> Year = ["Select", .. Enumerable.Range(1950, 70).Select(y => y.ToString(CultureInfo.InvariantCulture))];

    /// <summary>Shown while the chosen day does not exist in the chosen month and year.</summary>
    public SceneObject? noSuchDay_Text;

    public override void Start()
    {
        ageVarification_Pnl?.SetActive(Prefs.GetInt(PrefKeys.AgedSaved, 0) == 0);
        selectButton?.SetActive(false);
        noSuchDay_Text?.SetActive(false);
        AgeList();
    }

    public void AgeList()
    {
        Append(month, Month);
        Append(day, Day);
        Append(year, Year);

        static void Append(Dropdown? chooser, List<string> entries)
        {
            if (chooser == null) return;
            chooser.Options.AddRange(entries);
            chooser.RefreshCaption();
        }
    }

    public void OkButton(int index)
    {
        bool full = Chosen(month) && Chosen(day) && Chosen(year);
        // A full date whose day the month does not have (31 Apr, 30 Feb, 29 Feb of a common year)
        // cannot be confirmed: the button stays hidden and the day is marked.
        bool dayMissing = full && !TryDate(out _);
        selectButton?.SetActive(full && !dayMissing);
        noSuchDay_Text?.SetActive(dayMissing);
        Colour(month, Chosen(month));
        Colour(day, Chosen(day) && !dayMissing);
        Colour(year, Chosen(year));
    }

    public void SelectButton()
    {
        if (!TryDate(out _))
        {
            OkButton(0);
            return; // refused: the panel stays open until a real date is chosen
        }
        dateOfBirth = Entry(month, Month) + "/" + Entry(day, Day) + "/" + Entry(year, Year);
        ageVarification_Pnl?.SetActive(false);
        Main(dateOfBirth, Runtime);
        Log.Info("Check Age Indexxxxxxxxx" + Prefs.GetInt(PrefKeys.SavedAge, 0).ToString(CultureInfo.InvariantCulture));
        NetworkAds_Custom.instance.In(Runtime)?.RequestBanner();
        NetworkAds_Custom.instance.In(Runtime)?.RequestInterstitial(false);
        Log.Info("Req Sent Press Okkkkkkkkkkkkkk");
        Wait();
    }

    /// <summary>Turns a date text such as "Mar/7/1990" into an age on the runtime's today and saves it.</summary>
    public static void Main(string dob, Runtime rt)
    {
        if (!TryParse(dob, out var birth))
        {
            rt.Log.Warning("Not a birth date: " + dob);
            return;
        }
        int age = AgeOn(birth, GameClock.Today(rt));
        rt.Log.Info("Age Checkkk" + age.ToString(CultureInfo.InvariantCulture));
        rt.Prefs.SetInt(PrefKeys.SavedAge, age);
        rt.Prefs.SetInt(PrefKeys.AgedSaved, 1);
    }

    /// <summary>
    /// Completed years from <paramref name="birth"/> to <paramref name="today"/>, counting a year as 372
    /// days and a month as 31; a birth date within the coming year (a clock set back) gives -1.
    /// </summary>
    public static int AgeOn(DateTime birth, DateTime today)
    {
        var b = birth.Date;
        var t = today.Date;
        int age = ((t.Year - b.Year) * 372 + (t.Month - b.Month) * 31 + (t.Day - b.Day)) / 372;
        if (b > t.AddYears(-age) && b > t.AddMonths(-age) && b > t.AddDays(-age)) age--;
        return age;
    }

    public static bool TryParse(string? dob, out DateTime date)
    {
        date = default;
        var parts = (dob ?? "").Split('/');
        if (parts.Length != 3) return false;
        int m = Array.IndexOf(MonthNames, parts[0]) + 1;
        if (m == 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int d)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            || y < 1 || y > 9999 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }

    public void Wait() => StartSequence(HandOver());

    IEnumerator HandOver()
    {
        yield return Engine.Wait.Seconds(6);
        if (Prefs.GetInt(PrefKeys.AgedSaved, 0) <= 0) yield break;
        var ads = NetworkAds_Custom.instance.In(Runtime);
        if (ads != null && ads.IsInterstitialLoaded())
        {
            ads.ShowInterstitial();
            Log.Info("Press Ok Ad Showwwwwwwwwwwwwwwww");
        }
        yield return Engine.Wait.Seconds(2);
        Scenes.Load(SceneNames.MainMenu);
    }

    bool TryDate(out DateTime date)
    {
        date = default;
        return Chosen(month) && Chosen(day) && Chosen(year)
            && TryParse(Entry(month, Month) + "/" + Entry(day, Day) + "/" + Entry(year, Year), out date);
    }

    static bool Chosen(Dropdown? chooser) => chooser != null && chooser.Value != 0;

    static string Entry(Dropdown? chooser, List<string> entries)
    {
        int i = chooser?.Value ?? 0;
        return i >= 0 && i < entries.Count ? entries[i] : "";
    }

    // The caption is the text on the chooser's first child.
    static void Colour(Dropdown? chooser, bool good)
    {
        if (chooser == null || chooser.Object.Transform.ChildCount == 0) return;
        var caption = chooser.Object.GetChild(0).GetComponent<Text>();
        if (caption != null) caption.Color = good ? ChosenColor : NotChosenColor;
    }
}
