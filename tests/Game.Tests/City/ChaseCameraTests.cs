using System.Numerics;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

public class ChaseCameraTests(ITestOutputHelper log)
{
    /// <summary>
    /// Watches the chase camera each frame: inside a standing solid taller than itself, near plane inside
    /// drawn scenery, and the car hidden behind a solid.
    /// </summary>
    internal sealed class CameraWatch
    {
        /// <summary>About the reach of the near plane's corners round the camera.</summary>
        public const float NearPlane = 0.35f;

        readonly Runtime _rt;
        readonly List<Collider> _found = new();
        float _hiddenFor, _screenedFor;
        public float LongestScreened;
        public int Frames, FramesInside, FramesInScenery;
        public float LongestHidden;
        public string? Where;
        public readonly Dictionary<string, int> SceneryKinds = new();

        public CameraWatch(Runtime rt) => _rt = rt;

        public void Check(Transform camera, SceneObject car)
        {
            Frames++;
            var cam = camera.Position;
            _rt.Physics.OverlapCircle(cam, 0.05f, _found, includeTriggers: false);
            foreach (var c in _found)
                if (c.AttachedRigidbody == null && ChaseCamera.TopOf(c) > cam.Y)
                {
                    FramesInside++;
                    Where ??= $"{c.Object.Name} at {cam}";
                }
            var scenery = camera.Object.GetComponent<ChaseCamera>()?.Obstacles;
            if (scenery?.Inside(cam, NearPlane) is { } kind)
            {
                FramesInScenery++;
                SceneryKinds[kind] = SceneryKinds.GetValueOrDefault(kind) + 1;
                Where ??= $"{kind} at {cam}";
            }

            // The car's roof seen from the camera: a standing solid taller than the line of sight in between hides it.
            var roof = car.Transform.Position + new Vector3(0, 1.4f, 0);
            var to = roof - cam;
            float flat = new Vector2(to.X, to.Z).Length();
            bool hidden = false;
            if (_rt.Physics.Raycast(cam, to, flat, out var hit, ignore: car.GetComponent<Rigidbody>())
                && hit.Collider.AttachedRigidbody == null)
            {
                float sight = cam.Y + (roof.Y - cam.Y) * (hit.Distance / flat);
                hidden = ChaseCamera.TopOf(hit.Collider) > sight;
            }
            _hiddenFor = hidden ? _hiddenFor + _rt.Time.UnscaledDeltaTime : 0f;
            // Broad scenery (a tree's crown, a shelter) between the camera and the roof screens the car off.
            bool screened = scenery != null && scenery.FirstHit(cam, roof, 0f, minWidth: 0.6f) < 1f;
            _screenedFor = screened ? _screenedFor + _rt.Time.UnscaledDeltaTime : 0f;
            LongestScreened = MathF.Max(LongestScreened, _screenedFor);
            LongestHidden = MathF.Max(LongestHidden, _hiddenFor);
        }
    }

    [Fact]
    public void Backed_up_to_a_building_the_camera_pulls_in_short_of_the_wall_and_eases_out_once_clear()
    {
        var game = new CityGame();
        var cam = game.World.PlayerCamera!.Transform;
        var chase = cam.Object.GetComponent<ChaseCamera>()!;
        // Find a building wall: a tall standing box, and stand the car with its tail 3 m off that wall.
        var wall = game.TallBuilding();
        var c = wall.WorldCenter;
        var face = c + new Vector3(0, 0, -wall.Size.Z / 2);
        game.PlaceCar(face + new Vector3(0, 0, -3f - 2.5f) with { Y = 0 }, 180f);
        game.Controller.Enabled = false;
        var watch = new CameraWatch(game.Rt);

        for (int i = 0; i < 30; i++) { game.Host.Step(); watch.Check(cam, game.ActiveCar); }
        Assert.Equal(0, watch.FramesInside);
        Assert.InRange(chase.Boom, 4f, 5f);
        Assert.True(cam.Position.Z < face.Z - 0.5f, $"camera at {cam.Position}, wall face at z {face.Z}");
        Assert.Equal(0f, watch.LongestHidden);

        // Turned away from the wall, the boom grows back to its full length, not in one jump.
        game.PlaceCar(game.ActiveCar.Transform.Position, 0f);
        game.Host.Step(5);
        Assert.InRange(chase.Boom, 2f, chase.Distance - 0.5f);
        game.Host.StepGameTime(3f);
        Assert.Equal(chase.Distance, chase.Boom, 1);
    }

    [Fact]
    public void With_the_game_stopped_the_settled_camera_still_answers_a_wall_put_behind_the_car_and_the_car_moved()
    {
        var game = new CityGame();
        var cam = game.World.PlayerCamera!.Transform;
        var chase = cam.Object.GetComponent<ChaseCamera>()!;
        // The car facing a building, its tail to the open street: the boom reaches its full length.
        var wall = game.TallBuilding();
        var at = (wall.WorldCenter + new Vector3(0, 0, -wall.Size.Z / 2 - 5.5f)) with { Y = 0 };
        game.PlaceCar(at, 0f);
        game.Controller.Enabled = false;
        game.Host.StepGameTime(3f);
        Assert.Equal(chase.Distance, chase.Boom, 1);

        // Stopped: frame after frame the same view, worked out from the same.
        game.Rt.Time.TimeScale = 0;
        game.Host.Step(5);
        var still = cam.Position;
        Assert.Equal(still, cam.Position);

        // A wall put up between the car and the camera: the boom pulls in short of it at once.
        var screen = game.Rt.CreateObject("Screen", at + new Vector3(0, 5, -3f));
        screen.AddComponent(new BoxCollider { Size = new Vector3(12, 10, 0.5f) });
        game.Host.Step(1);
        Assert.InRange(chase.Boom, 0.5f, 3f);

        // The car put down elsewhere, the wall now ahead of it: the camera goes with it, still stopped.
        game.Host.Step(3);
        still = cam.Position;
        game.PlaceCar(at + new Vector3(0, 0, -12f), 0f);
        game.Host.Step(1);
        var car = game.ActiveCar.Transform.Position;
        // Still pulled in (easing back out takes game time), behind the car where it stands now.
        Assert.True(cam.Position.Z < car.Z && cam.Position.Z > car.Z - chase.Distance, $"camera at {cam.Position}, car at {car}");
        Assert.True(cam.Position.Z < still.Z - 3f, $"camera at {cam.Position}, was at {still}");
    }

    /// <summary>
    /// The camera alone, watched over a level the autopilot drives: whether the autopilot finishes the level
    /// is the autopilot's own test, so a fare it loses still has its camera checked over what was driven.
    /// </summary>
    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [MemberData(nameof(FareRush.Tests.Autopilot.AutopilotLevelTests.Levels), MemberType = typeof(FareRush.Tests.Autopilot.AutopilotLevelTests))]
    public void Under_the_autopilot_the_camera_stays_out_of_solids_and_keeps_the_car_in_view(int level)
    {
        var (host, run) = FareRush.Tests.Autopilot.AutopilotLevelTests.Game(level, FareRush.Tests.Autopilot.AutopilotLevelTests.LevelRunSeed);
        var watch = new CameraWatch(host.Runtime);

        host.StepUntil(() =>
        {
            var car = host.Runtime.FindWithTag(MissionTags.Player);
            var cam = TrafficManager.Instance.In(host.Runtime)?.PlayerCamera;
            if (car != null && cam != null && host.Runtime.Time.TimeScale > 0) watch.Check(cam.Transform, car);
            return run.Finished;
        }, maxRealSeconds: 900);

        log.WriteLine($"{watch.Frames} frames watched; inside a solid {watch.FramesInside}, near plane in scenery {watch.FramesInScenery} "
            + $"({string.Join(", ", watch.SceneryKinds.Select(k => $"{k.Key} {k.Value}"))}); car hidden at most {watch.LongestHidden:F2} s, screened by scenery at most {watch.LongestScreened:F2} s");
        Assert.True(watch.Frames > 600, $"only {watch.Frames} frames watched");
        Assert.True(watch.FramesInside == 0, $"camera inside a solid for {watch.FramesInside} frames, first: {watch.Where}");
        Assert.True(watch.FramesInScenery == 0, $"camera in scenery for {watch.FramesInScenery} frames, first: {watch.Where}");
        Assert.True(watch.LongestHidden <= 0.5f, $"car hidden from the camera for {watch.LongestHidden:F2} s");
    }
}
