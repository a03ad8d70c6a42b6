using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The player's settings as one typed object: sound levels, the driving keys and pad controls, the
/// display, and the comfort choices. Kept in the preferences store under keys of its own (all starting
/// "FareRush.Settings."), never under the progress keys; the sound switch keeps its own key as before.
/// Settings saved before under "Settings." alone are still read until the setting is saved again. A
/// missing or out-of-range value reads as its default.
/// </summary>
public sealed class PlayerSettings
{
    public const string Prefix = PrefKeys.Own + "Settings.";
    /// <summary>Where earlier versions kept the same settings.</summary>
    public const string SavedPrefix = "Settings.";

    /// <summary>Window sizes the display settings offer; the first is the default.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
        [(1280, 720), (960, 540), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>A whole-number setting: its key, its range and its default.</summary>
    public sealed record Range(string Key, int Min, int Max, int Default, int Step = 1);

    public static readonly Range Music = new("MusicVolume", 0, 100, 100, 5);
    public static readonly Range Effects = new("EffectsVolume", 0, 100, 100, 5);
    public static readonly Range Engine = new("EngineVolume", 0, 100, 100, 5);
    public static readonly Range WindowSizeRange = new("WindowSize", 0, WindowSizes.Length - 1, 0);
    public static readonly Range UiScaleRange = new("UiScale", 80, 120, 100, 10);
    public static readonly Range CameraDistanceRange = new("CameraDistance", 70, 150, 100, 10);
    public static readonly Range CameraFollowRange = new("CameraFollow", 40, 200, 100, 20);

    public int MusicVolume = Music.Default;
    public int EffectsVolume = Effects.Default;
    public int EngineVolume = Engine.Default;
    public InputBindings<DriveAction> Bindings = DriveBindings.Defaults();
    public bool Fullscreen;
    public int WindowSize = WindowSizeRange.Default;
    public bool VSync = true;
    /// <summary>Percent of the usual interface size.</summary>
    public int UiScale = UiScaleRange.Default;
    /// <summary>Percent of the chase camera's usual distance behind the car.</summary>
    public int CameraDistance = CameraDistanceRange.Default;
    /// <summary>Percent of how quickly the camera swings round after the car.</summary>
    public int CameraFollow = CameraFollowRange.Default;
    /// <summary>Zones, route, mood bar and fuel gauge in colours that colour-blind players tell apart.</summary>
    public bool ColourBlind;
    /// <summary>In play, the game pauses when its window loses the focus.</summary>
    public bool PauseOnFocusLoss = true;
    /// <summary>Everywhere, the game goes quiet while its window is in the background.</summary>
    public bool QuietOnFocusLoss = true;
    /// <summary>The menus' tips over the middle of what they explain, instead of beside it.</summary>
    public bool TooltipsCentred;

    public (int Width, int Height) WindowPixels => WindowSizes[WindowSize];
    public DisplayMode Display => new() { Fullscreen = Fullscreen, Width = WindowPixels.Width, Height = WindowPixels.Height, VSync = VSync };

    /// <summary>The run's settings, loaded once from the store when the game was set up.</summary>
    public static PlayerSettings Of(Runtime rt) =>
        rt.Registry.Get<PlayerSettings>() ?? new PlayerSettings();

    public static PlayerSettings Load(IPreferences prefs)
    {
        int Read(Range r)
        {
            int v = Stored(prefs, Prefix + r.Key, r.Default);
            return v < r.Min || v > r.Max ? r.Default : v;
        }
        bool Flag(string key, bool fallback)
        {
            int v = Stored(prefs, Prefix + key, fallback ? 1 : 0);
            return v is 0 or 1 ? v == 1 : fallback;
        }
        var s = new PlayerSettings
        {
            MusicVolume = Read(Music),
            EffectsVolume = Read(Effects),
            EngineVolume = Read(Engine),
            Fullscreen = Flag("Fullscreen", false),
            WindowSize = Read(WindowSizeRange),
            VSync = Flag("VSync", true),
            UiScale = Read(UiScaleRange),
            CameraDistance = Read(CameraDistanceRange),
            CameraFollow = Read(CameraFollowRange),
            ColourBlind = Flag("ColourBlind", false),
            PauseOnFocusLoss = Flag("PauseOnFocusLoss", true),
            QuietOnFocusLoss = Flag("QuietOnFocusLoss", true),
            TooltipsCentred = Flag("TooltipsCentred", false),
        };
        var defaults = DriveBindings.Defaults();
        foreach (var a in InputBindings<DriveAction>.Actions)
        {
            for (int slot = 0; slot < InputBindings.KeySlots; slot++)
            {
                int k = Stored(prefs, KeyKey(a, slot), InputBindings.CodeOf(defaults.KeyOf(a, slot)));
                s.Bindings.SetKey(a, slot, InputBindings.KeyOfCode(k) ?? defaults.KeyOf(a, slot));
            }
            int p = Stored(prefs, PadKey(a), (int)defaults.PadOf(a));
            s.Bindings.SetPad(a, Enum.IsDefined((PadControl)p) ? (PadControl)p : defaults.PadOf(a));
        }
        return s;
    }

    /// <summary>The value under <paramref name="key"/>, else under the name earlier versions saved it by, else the fallback.</summary>
    static int Stored(IPreferences prefs, string key, int fallback) =>
        prefs.HasKey(key) ? prefs.GetInt(key, fallback) : prefs.GetInt(SavedPrefix + key[Prefix.Length..], fallback);

    /// <summary>Writes every setting; a value the store already holds is not written again.</summary>
    public void Save(IPreferences prefs)
    {
        foreach (var (key, value) in Values())
            if (!prefs.HasKey(key) || prefs.GetInt(key, value) != value) prefs.SetInt(key, value);
    }

    /// <summary>Every setting as the store keeps it: key and value.</summary>
    public IEnumerable<(string Key, int Value)> Values()
    {
        yield return (Prefix + Music.Key, MusicVolume);
        yield return (Prefix + Effects.Key, EffectsVolume);
        yield return (Prefix + Engine.Key, EngineVolume);
        yield return (Prefix + "Fullscreen", Fullscreen ? 1 : 0);
        yield return (Prefix + WindowSizeRange.Key, WindowSize);
        yield return (Prefix + "VSync", VSync ? 1 : 0);
        yield return (Prefix + UiScaleRange.Key, UiScale);
        yield return (Prefix + CameraDistanceRange.Key, CameraDistance);
        yield return (Prefix + CameraFollowRange.Key, CameraFollow);
        yield return (Prefix + "ColourBlind", ColourBlind ? 1 : 0);
        yield return (Prefix + "PauseOnFocusLoss", PauseOnFocusLoss ? 1 : 0);
        yield return (Prefix + "QuietOnFocusLoss", QuietOnFocusLoss ? 1 : 0);
        yield return (Prefix + "TooltipsCentred", TooltipsCentred ? 1 : 0);
        foreach (var a in InputBindings<DriveAction>.Actions)
        {
            for (int slot = 0; slot < InputBindings.KeySlots; slot++) yield return (KeyKey(a, slot), InputBindings.CodeOf(Bindings.KeyOf(a, slot)));
            yield return (PadKey(a), (int)Bindings.PadOf(a));
        }
    }

    public static string KeyKey(DriveAction a, int slot) => Prefix + "Key." + DriveBindings.SavedName(a) + "." + (slot + 1).ToString(CultureInfo.InvariantCulture);
    public static string PadKey(DriveAction a) => Prefix + "Pad." + DriveBindings.SavedName(a);

    /// <summary>
    /// Hands the settings to the parts that use them: the audio channels, the interface scale and the wanted
    /// display. The driving keys, the camera, the palette and the focus watcher read them as they go.
    /// </summary>
    public void Apply(Runtime rt)
    {
        rt.Registry.Set(this);
        rt.Audio.SetChannelVolume(AudioChannel.Music, MusicVolume / 100f);
        rt.Audio.SetChannelVolume(AudioChannel.Effects, EffectsVolume / 100f);
        rt.Audio.SetChannelVolume(AudioChannel.Engine, EngineVolume / 100f);
        rt.Ui.Scale = UiScale / 100f;
        // The window is asked for again only when a display setting changed: another change (the interface
        // size, a volume) keeps the window this run opened with, the command line's among them.
        if (Display != _appliedDisplay)
        {
            rt.Device.Display = Display;
            _appliedDisplay = Display;
        }
    }

    DisplayMode? _appliedDisplay;

    /// <summary>After a change on the settings screen: applied at once and saved at once.</summary>
    public void Changed(Runtime rt)
    {
        Apply(rt);
        Save(rt.Prefs);
    }
}
