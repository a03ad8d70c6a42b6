using System.Numerics;

namespace FareRush.Tests.Missions;

public class ZonePromptTests
{
    [Fact]
    public void Stop_here_shows_while_the_taxi_rolls_through_its_zone_and_goes_once_it_stops()
    {
        var g = new MissionGame(1);
        g.Accept();
        var zone = g.Zone(MissionTags.Pick, 0).Transform.Position;
        var along = Vector3.Normalize(g.Car.Transform.Forward with { Y = 0 });

        void Roll(Vector3 at)
        {
            g.Car.Transform.Position = at;
            g.Body.Velocity = along * 3f;
            g.Host.Step();
        }

        // Short of the zone: nothing to say.
        Roll(zone - along * 12f);
        Assert.False(g.Shown("StopHerePrompt"));
        // The nose a metre short of the frame's near edge already counts.
        float halfCar = g.Car.GetComponent<FareRush.Engine.BoxCollider>()!.Size.Z / 2;
        Roll(zone - along * (LevelObjects.ZoneSize / 2 + halfCar + 1f));
        Assert.True(g.Shown("StopHerePrompt"));
        // Rolling inside it: the prompt.
        Roll(zone);
        Assert.True(g.Shown("StopHerePrompt"));
        Assert.Equal(ZonePrompt.StopHere, g.Host.TextOf("StopHereText"));
        // At rest the passenger is picked up and the prompt goes.
        g.PlaceAtRest(zone);
        g.Host.Step(2);
        Assert.True(g.Pick.passengerMove);
        Assert.False(g.Shown("StopHerePrompt"));
    }
}
