namespace FareRush;

/// <summary>Every key the game keeps in the preferences store. No other file spells these out.</summary>
public static class PrefKeys
{
    /// <summary>
    /// The start of every key of the game's own (its settings and picture choices). The keys below keep
    /// the names they have always had.
    /// </summary>
    public const string Own = "FareRush.";

    public const string TotalMoneySaved = "TotalMoneySaved";
    public const string LevelNo = "LevelNo";
    public const string CarNo = "CarNo";
    public const string CarUnlock1 = "CarUnlock1";
    public const string CarUnlock2 = "CarUnlock2";
    public const string CarUnlock3 = "CarUnlock3";
    // Cars 5 to 7 keep purchase records of their own, so buying one of them does not show the others as bought.
    public const string CarUnlock4 = "CarUnlock4";
    public const string CarUnlock5 = "CarUnlock5";
    public const string CarUnlock6 = "CarUnlock6";
    public const string AgedSaved = "AgedSaved";
    public const string SavedAge = "SavedAge";
    public const string Mute = "Mute";
    public const string Controlvalue = "Controlvalue";

    /// <summary>"CarUnlock" followed by the price slot: the purchase record of car slot + 1.</summary>
    public static string CarUnlock(int slot) => "CarUnlock" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"SavedLevel" followed by the level number: 1 once that level was finished.</summary>
    public static string SavedLevel(int level) => "SavedLevel" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Rotation position of main promotion slot <paramref name="slotIndex"/> (0-based).</summary>
    public static string AdSlot(int slotIndex) => "QPX_ADSlot_" + slotIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
