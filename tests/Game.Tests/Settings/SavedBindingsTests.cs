using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.EndToEnd;

namespace FareRush.Tests.Settings;

/// <summary>
/// Keys a player chose in an earlier version stay chosen: a preferences file as the game has written it
/// since key binding came in is read back into the same bindings, and saved again under the same names
/// (behind the prefix of the game's own keys).
/// </summary>
public sealed class SavedBindingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // Accelerate on I alone and the right bumper, the map on N, the handbrake on the east button;
    // everything else as it came.
    const string WrittenBefore = """
        # FareRush preferences v1
        AgedSaved=1
        LevelNo=1
        SavedAge=30
        Settings.Key.Accelerate.1=73
        Settings.Key.Accelerate.2=0
        Settings.Key.BrakeReverse.1=264
        Settings.Key.BrakeReverse.2=83
        Settings.Key.Handbrake.1=32
        Settings.Key.Handbrake.2=0
        Settings.Key.Map.1=78
        Settings.Key.Map.2=0
        Settings.Key.Pause.1=80
        Settings.Key.Pause.2=0
        Settings.Key.SteerLeft.1=263
        Settings.Key.SteerLeft.2=65
        Settings.Key.SteerRight.1=262
        Settings.Key.SteerRight.2=68
        Settings.Pad.Accelerate=14
        Settings.Pad.BrakeReverse=5
        Settings.Pad.Handbrake=8
        Settings.Pad.Map=12
        Settings.Pad.Pause=11
        Settings.Pad.SteerLeft=1
        Settings.Pad.SteerRight=2
        # end

        """;

    [Fact]
    public void Bindings_saved_by_earlier_versions_drive_the_car_and_are_saved_again_under_the_same_names()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FilePreferences.FileName), WrittenBefore.ReplaceLineEndings("\n"));
        var p = new Player(_folder);
        var b = PlayerSettings.Of(p.Rt).Bindings;
        Assert.Equal((Key.I, Key.None, PadControl.RightShoulder), (b.KeyOf(DriveAction.Accelerate, 0), b.KeyOf(DriveAction.Accelerate, 1), b.PadOf(DriveAction.Accelerate)));
        Assert.Equal((Key.N, PadControl.East), (b.KeyOf(DriveAction.Map, 0), b.PadOf(DriveAction.Handbrake)));

        p.Host.Load(SceneNames.GamePlay);
        p.Host.Step();
        p.ClearAds();
        p.Click("AcceptButton");
        p.Wait(0.5f);
        Assert.Equal("LEFT/A RIGHT/D steer · I drive · DOWN/S brake · SPACE handbrake", p.TextOf("HelpKeys"));
        var from = p.Car.Transform.Position;
        p.Host.KeyDown(Key.I);
        p.Wait(1.5f);
        p.Host.KeyUp(Key.I);
        Assert.True(Vector3.Distance(from, p.Car.Transform.Position) > 2, "the saved key did not drive");

        // Saved afresh, the bindings go under the very names they came from, behind the game's own prefix.
        var fresh = new MemoryPreferences();
        PlayerSettings.Of(p.Rt).Save(fresh);
        var lines = WrittenBefore.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith(PlayerSettings.SavedPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(2 * 7 + 7, lines.Count);
        foreach (var line in lines)
        {
            var (key, value) = (PlayerSettings.Prefix + line[PlayerSettings.SavedPrefix.Length..line.IndexOf('=')], int.Parse(line[(line.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(fresh.HasKey(key) && fresh.GetInt(key, -1) == value, $"{key} was not saved as {value}");
        }
    }
}
