/*
 * Checks two behaviours that turn objects in relation to the car: the camera that orbits its
 * target while the pointer is dragged, and the sign that keeps facing the car. Stage sets up a
 * tagged car and a viewer with a CameraScript aimed at it. The tests queue pointer events or move
 * the car, then step a frame for the scripts to react.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Navigation;

public class TurningTests
{
    sealed class Stage
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Car, Viewer;
        public readonly CameraScript Orbit;

        public Stage()
        {
            var rt = Host.Runtime;
            Car = rt.CreateObject("Car", new Vector3(0, 0, 0));
            Car.Tag = MissionTags.Player;
            Viewer = rt.CreateObject("Viewer", new Vector3(0, 2, -10));
            Orbit = Viewer.AddComponent(new CameraScript { RotateTarget = Car.Transform });
            Host.Step();
        }
    }

    /// <summary>
    /// The compass angle of the viewer as seen from the car, so it changes when the viewer orbits,
    /// not when it merely turns on the spot.
    /// </summary>
    static float Bearing(Stage s) => MathX.Yaw(s.Viewer.Transform.Position - s.Car.Transform.Position);

    [Fact]
    public void Dragging_sideways_turns_around_the_target_but_a_press_and_release_in_one_frame_turns_nothing()
    {
        var s = new Stage();
        var input = s.Host.Runtime.Input;
        float start = Bearing(s);

        // Down, moved and up all in one frame.
        s.Host.PointerTo(new Vector2(300, 0));
        s.Host.PointerDown();
        s.Host.PointerUp();
        s.Host.Step();
        Assert.False(s.Orbit.MouseClick);
        Assert.Equal(start, Bearing(s), 3);

        // Held over frames: 40 px at 0.1 units a pixel and 5 degrees a unit is 20 degrees.
        s.Host.PointerDown();
        s.Host.Step();
        s.Host.PointerTo(new Vector2(340, 0));
        s.Host.Step();
        Assert.True(s.Orbit.MouseClick);
        // Wrapping keeps the difference right if the orbit passes the point where the angle starts
        // over.
        float turned = MathX.Wrap360(Bearing(s) - start);
        Assert.Equal(20f, turned, 2);
        // Orbiting must keep the starting distance, the length of (0, 2, -10), about 10.2.
        Assert.Equal(new Vector3(0, 2, -10).Length(), Vector3.Distance(s.Viewer.Transform.Position, s.Car.Transform.Position), 3);

        // The frame of the release turns nothing, though the pointer moved in it.
        s.Host.PointerTo(new Vector2(400, 0));
        s.Host.PointerUp();
        s.Host.Step();
        // The pointer moved another 60 pixels, which would have added 30 degrees, but the total
        // has to stay at 20.
        Assert.Equal(20f, MathX.Wrap360(Bearing(s) - start), 2);
        Assert.Equal(0.1f, input.PointerAxisScale);
    }

    [Fact]
    public void Looktowards_keeps_facing_the_car()
    {
        var s = new Stage();
        var sign = s.Host.Runtime.CreateObject("Sign", new Vector3(20, 0, 0));
        sign.AddComponent(new Looktowards());
        s.Host.Step();
        s.Car.Transform.Position = new Vector3(20, 0, 30);
        s.Host.Step();
        // From (20, 0, 0) the moved car at (20, 0, 30) lies straight along +Z, so the sign's
        // forward must match that axis.
        Assert.Equal(1f, Vector3.Dot(sign.Transform.Forward, Vector3.UnitZ), 4);
    }
}
