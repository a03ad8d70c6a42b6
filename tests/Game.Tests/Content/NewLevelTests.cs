/*
 * Adds a sixteenth level to a private copy of the content and plays it from the level board to
 * completion. The level is written before the settings are registered, and level 15 is saved as
 * done before the board loads, which unlocks the new one. The ride teleports the car from zone to
 * zone rather than driving it, and waits on game state between moves.
 */
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush.Tests.Content;

/// <summary>A level added to the content alone: the board offers it, it plays, and the next-level cycle runs through it.</summary>
public sealed class NewLevelTests : IDisposable
{
    readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    const string Text = "PICK UP 2 PASSENGERS ACROSS TOWN AND PARK THE CAR";

    void AddSixteenth() => _content.Edit(LevelTable.FileName, table =>
    {
        var levels = (JsonArray)table["levels"]!;
        // Found by its number, not its place; Single throws if level 15 is missing or doubled.
        var sixteenth = levels.Single(l => (int)l!["level"]! == 15)!.DeepClone();
        sixteenth["level"] = 16;
        sixteenth["text"] = Text;
        sixteenth["fuel"] = 130;
        levels.Add(sixteenth);
    });

    [Fact]
    public void A_sixteenth_level_in_the_content_shows_on_the_board_plays_and_leads_back_to_level_one()
    {
        AddSixteenth();
        // 1/64 is exact in binary, so summed frame times gather no rounding error.
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true }) { FrameStep = 1f / 64 };
        var rt = host.Runtime;
        GameSetup.Register(rt, _content.Settings);
        rt.Prefs.SetInt(PrefKeys.SavedLevel(15), 1);

        host.Load(SceneNames.Selection);
        host.Step(2);
        Assert.True(host.IsShown("Level16Unlocked"));
        Assert.False(host.IsShown("Level16Locked"));
        host.Press("Level16Unlocked");
        Assert.True(host.StepUntil(() => rt.Scenes.ActiveSceneName == SceneNames.GamePlay, 60));
        host.Step();
        Assert.Equal(16, rt.Prefs.GetInt(PrefKeys.LevelNo, 0));
        Assert.Equal(Text, host.TextOf("MissionText"));

        var car = rt.FindWithTag(MissionTags.Player)!;
        var pick = car.GetComponent<PessengerPick>()!;
        Assert.Equal(2, pick.passengerLeft);
        // The fuel value of the table, 130, arrives here as StartTime.
        Assert.Equal(130f, pick.StartTime);
        host.Press("AcceptButton");
        void RestIn(SceneObject zone)
        {
            // Speed is cleared first, or the car would carry it out of the zone; the step then
            // lets the scene notice the arrival.
            car.GetComponent<Rigidbody>()!.Velocity = default;
            car.Transform.Position = zone.Transform.Position;
            car.Transform.Rotation = zone.Transform.Rotation;
            host.Step();
        }
        for (int i = 0; i < 2; i++)
        {
            var walker = pick.passengerobj![i].GetComponent<PassengerWalk>()!;
            RestIn(pick.pickBoxPoint![i]);
            // The car must wait in the pick-up zone until the walk ends before it goes to the
            // drop.
            Assert.True(host.StepUntil(() => walker.stopWalking, 60), $"passenger {i + 1} never boarded");
            host.StepGameTime(0.6f);
            RestIn(pick.dropBoxPoint![i]);
            host.StepGameTime(1f);
        }
        RestIn(pick.parkBoxPoint![0]);
        Assert.True(host.StepUntil(() => host.IsShown("LevelCompletePanel"), 60), "level 16 did not complete");
        Assert.Equal(1, rt.Prefs.GetInt(PrefKeys.SavedLevel(16), 0));

        host.Press("NextLevelButton");
        // Sixteen is now the last level, so next leads to 1.
        Assert.Equal(1, rt.Prefs.GetInt(PrefKeys.LevelNo, 0));
    }
}
