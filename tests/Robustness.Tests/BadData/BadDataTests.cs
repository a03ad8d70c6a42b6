/*
 * Loads game scenes in a headless host on two kinds of bad data: saved integers outside the
 * expected range, and a level table with one broken entry. Saved builds in-memory preferences and
 * Game wires them into a new host, while CopyContent gives the level-table test a content folder
 * it may edit. Hosts made within one test share the data and cache folders under a single
 * temporary root, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush.Robustness.BadData;

/// <summary>Saved values out of range and a broken level table, through the real scenes headless.</summary>
public sealed class BadDataTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("farerush-baddata-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use must not fail a test that has already
        // passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A null contentDir keeps the default content folder of GameSettings; only the level-table
    /// test passes its own.
    /// </summary>
    HeadlessHost Game(MemoryPreferences prefs, string? contentDir = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { Prefs = prefs, RethrowExceptions = true });
        var settings = new GameSettings { DataDir = Path.Combine(_root, "data"), CacheDir = Path.Combine(_root, "cache") };
        if (contentDir != null) settings = settings with { ContentDir = contentDir };
        GameSetup.Register(host.Runtime, settings);
        return host;
    }

    /// <summary>
    /// The age answer is the same in every call, so rows differ only in the three numbers under
    /// test.
    /// </summary>
    static MemoryPreferences Saved(int carNo, int levelNo, int controlValue) => new(new Dictionary<string, int>
    {
        [PrefKeys.CarNo] = carNo,
        [PrefKeys.LevelNo] = levelNo,
        [PrefKeys.Controlvalue] = controlValue,
        [PrefKeys.AgedSaved] = 1,
        [PrefKeys.SavedAge] = 30,
    });

    /// <summary>
    /// Skips empty slots as well as inactive cars and keeps array order, so two results are equal
    /// only if the same cars are active in the same order.
    /// </summary>
    static string[] ActiveCars(HeadlessHost host) =>
        host.Get<DataImplementer>()!.cars.Where(c => c is { ActiveSelf: true }).Select(c => c!.Name).ToArray();

    [Theory]
    [InlineData(9, 40, 7)]
    [InlineData(-1, -1, -1)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    public void Out_of_range_saved_values_run_every_scene_as_the_code_defines(int carNo, int levelNo, int controlValue)
    {
        // What the gameplay scene does with nothing saved: the baseline "as the scene set them".
        var plain = Game(new MemoryPreferences());
        plain.Load(SceneNames.GamePlay);
        plain.Step();
        var sceneCars = ActiveCars(plain);

        var prefs = Saved(carNo, levelNo, controlValue);
        var host = Game(prefs);

        // The gameplay scene first: the selection scene writes "LevelNo" when it ends.
        host.Load(SceneNames.GamePlay);
        host.StepGameTime(3);
        // A car number such as 9 or -1 must switch no car on or off compared with the baseline.
        Assert.Equal(sceneCars, ActiveCars(host));
        // Level numbers 40, -1 and int.MinValue match no level, so no level object may appear.
        Assert.Null(host.Runtime.FindWithTag(MissionTags.Level));
        var car = host.Runtime.FindWithTag(MissionTags.Player)!.GetComponent<VehicleController>()!;
        // An unknown control value drives as touch, yet the stored number stays as it was until
        // the player picks a scheme.
        Assert.Equal(VehicleController.SchemeTouch, car.ControlScheme);
        Assert.Equal(controlValue, prefs.GetInt(PrefKeys.Controlvalue, 0));
        host.Press("PauseButton");
        host.Step();
        host.Press("ResumeButton");
        host.StepGameTime(1);

        host.Load(SceneNames.MainMenu);
        host.StepGameTime(3);
        // Only a read of 1 is written back; the menu shows car 1 in the meantime.
        Assert.Equal(carNo, prefs.GetInt(PrefKeys.CarNo, 0));
        host.Press("ControlsButton");
        host.Step();
        Assert.True(host.IsShown("ControlPanel"));
        host.Press("ControlTilt");
        host.Step();
        // The player's choice replaces the bad number.
        Assert.Equal(2, prefs.GetInt(PrefKeys.Controlvalue, 0));

        host.Load(SceneNames.Garage);
        host.StepGameTime(3);
        host.Press("NextButton");
        host.StepGameTime(1);
        Assert.Equal(carNo, prefs.GetInt(PrefKeys.CarNo, 0));

        // The level number is written when this scene ends, so another scene has to be loaded
        // before the check.
        host.Load(SceneNames.Selection);
        host.StepGameTime(3);
        host.Load(SceneNames.MainMenu);
        // The default of -5 tells a stored 0 from a missing key.
        host.Step();
        // Leaving the selection without a choice stores "no level".
        Assert.Equal(0, prefs.GetInt(PrefKeys.LevelNo, -5));
    }

    [Theory]
    [InlineData("a passenger with no pick-up", 5, "Level 5: 'passengers[0].pickUp' is missing")]
    [InlineData("a level left out", 9, "Level 9: missing from the level table")]
    [InlineData("a negative fuel", 3, "Level 3: 'fuel' must be above 0")]
    public void A_broken_level_table_stops_the_gameplay_scene_with_the_level_and_field(string fault, int level, string message)
    {
        var content = CopyContent();
        var file = Path.Combine(content, LevelTable.FileName);
        // JsonNode.Parse rejects comments by default; skipping them lets the table load, and the
        // copy written back has none.
        var table = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var levels = (JsonArray)table["levels"]!;
        // Found by its level field rather than its position in the array.
        var entry = levels.First(l => (int)l!["level"]! == level)!;
        switch (fault)
        {
            case "a passenger with no pick-up": ((JsonObject)((JsonArray)entry["passengers"]!)[0]!).Remove("pickUp"); break;
            case "a level left out": levels.Remove(entry); break;
            case "a negative fuel": entry["fuel"] = -10; break;
        }
        File.WriteAllText(file, table.ToJsonString());

        // The saved level is 1 while the broken entry is 5, 9 or 3, so the load must fail on the
        // table as a whole, not just on the level being played.
        var host = Game(Saved(1, 1, 0), content);
        var error = Assert.Throws<ContentException>(() => host.Load(SceneNames.GamePlay));
        Assert.Contains(message, error.Message);
        Assert.Contains("Level " + level, error.Message);
    }

    /// <summary>A private copy of the shipped content folder.</summary>
    string CopyContent()
    {
        var from = new GameSettings().ContentDir;
        var to = Path.Combine(_root, "content");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolder layout of the source.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
