using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Missions;

public class ZonePromptTests
{
    const float HalfCar = 4.5f / 2, HalfCarWidth = 1.9f / 2;
    const float HalfZone = LevelObjects.ZoneSize / 2;

    static void Roll(MissionGame g, Vector3 at, float speed = 3f, bool fromFarEnd = false)
    {
        g.Car.Transform.Position = at;
        g.Car.Transform.Rotation = MathX.FromEuler(new Vector3(0, fromFarEnd ? 180 : 0, 0));
        g.Body.Velocity = Vector3.UnitZ * (fromFarEnd ? -speed : speed);
        g.Host.Step();
    }

    static MeshRenderer Marker(SceneObject zone) => zone.GetChild(0).GetComponent<MeshRenderer>()!;

    // Along +Z the zone is at z = 40; the car points along +Z. Offsets of the car's centre from the zone's.
    [Theory]
    [InlineData(-(HalfZone + HalfCar + 4.5f), 0f, true)] // nose 4.5 m short of the frame: hidden under the car from the camera, and counts
    [InlineData(-(HalfZone + HalfCar + 5.5f), 0f, false)] // 5.5 m short: the frame's edge is well in sight ahead
    [InlineData(0f, HalfZone + HalfCarWidth - 0.3f, true)] // alongside, only a side over the frame
    [InlineData(HalfZone + HalfCar + 3f, 0f, true)]      // through and 3 m past the far edge, the tail still over it
    [InlineData(0f, HalfZone + HalfCarWidth + 0.5f, false)] // alongside, clear of it
    [InlineData(HalfZone + HalfCar + 4.5f, 0f, true, true)]  // come from the far end, nose 4.5 m short of it
    [InlineData(HalfZone + HalfCar + 5.5f, 0f, false, true)]
    public void A_zone_lights_up_and_says_stop_here_exactly_where_stopping_takes(float along, float side, bool inside, bool fromFarEnd = false)
    {
        var g = new MissionGame(1);
        g.Accept();
        var zone = g.Zone(MissionTags.Pick, 0);
        var light = zone.GetComponent<ZoneLight>()!;
        Assert.Same(light.unlit, Marker(zone).Mesh);
        var at = zone.Transform.Position + new Vector3(side, 0, along);

        Roll(g, at, fromFarEnd: fromFarEnd);
        Assert.Equal(inside, light.CarInside);
        Assert.Same(inside ? light.lit : light.unlit, Marker(zone).Mesh);
        Assert.Equal(inside, g.Shown("StopHerePrompt"));

        // Standing still in the same place: the pick-up takes where the zone was lit, and only there.
        g.PlaceAtRest(at);
        g.Host.Step(2);
        Assert.Equal(inside, g.Pick.passengerMove);
        Assert.False(g.Shown("StopHerePrompt"));
    }

    [Fact]
    public void Leaving_the_zone_puts_its_light_out_and_the_prompt_away()
    {
        var g = new MissionGame(1);
        g.Accept();
        var zone = g.Zone(MissionTags.Pick, 0);
        Roll(g, zone.Transform.Position);
        Assert.True(g.Shown("StopHerePrompt"));
        Assert.Equal(ZonePrompt.StopHere, g.Host.TextOf("StopHereText"));
        Roll(g, zone.Transform.Position + new Vector3(0, 0, 12));
        Assert.Same(zone.GetComponent<ZoneLight>()!.unlit, Marker(zone).Mesh);
        Assert.False(g.Shown("StopHerePrompt"));
    }

    // On a narrow window the middle of the screen reaches into the passenger's message strip on the left:
    // the prompt drops below it rather than covering it; on a wide one it keeps its place over the road.
    [Theory]
    [InlineData(1280, false)]
    [InlineData(900, true)]
    public void The_call_to_stop_keeps_clear_of_the_panels(int width, bool moved)
    {
        var g = new MissionGame(1);
        g.Rt.Device.ScreenWidth = width;
        g.Accept();
        var strip = g.Host.Find("MessagePanel")!;
        strip.SetActive(true);
        Roll(g, g.Zone(MissionTags.Pick, 0).Transform.Position);
        Assert.True(g.Shown("StopHerePrompt"));

        var prompt = g.Host.Find("StopHerePrompt")!.Rect().CanvasRect;
        var message = strip.Rect().CanvasRect;
        bool overlaps = prompt.X < message.XMax && message.X < prompt.XMax && prompt.Y < message.YMax && message.Y < prompt.YMax;
        Assert.False(overlaps, $"prompt {prompt} covers the message {message}");
        Assert.Equal(moved, prompt.YMax < message.Y);
    }
}
