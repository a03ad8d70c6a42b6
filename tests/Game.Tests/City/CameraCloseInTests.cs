using System.Numerics;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

/// <summary>
/// The chase camera made to come in close: it rises to look down over the car, the direction arrow
/// keeps out of the view, and posts and trunks are let through; on the open road it stands where it always did.
/// </summary>
public class CameraCloseInTests(ITestOutputHelper log)
{
    /// <summary>Level 1 played in the real city, the call accepted, so the car drives and the arrow is shown.</summary>
    sealed class Level
    {
        public readonly HeadlessHost Host;
        public Runtime Rt => Host.Runtime;

        public Level()
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.LevelNo, 1);
            Host = new HeadlessHost(new RuntimeOptions { Prefs = prefs, RethrowExceptions = true });
            Rt.Registry.Set(new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), AdsMode = "nofill" });
            foreach (var name in new[] { SceneNames.First, SceneNames.MainMenu, SceneNames.Selection })
                Rt.Scenes.Register(name, _ => { });
            Rt.Scenes.Register(SceneNames.GamePlay, GamePlayScene.Build);
            Host.Load(SceneNames.GamePlay);
            Host.Step(2);
            Host.Press("AcceptButton");
            Host.Step(2);
        }

        public SceneObject Car => Rt.FindWithTag(MissionTags.Player)!;
        public Transform Camera => TrafficManager.Instance.In(Rt)!.PlayerCamera!.Transform;
        public ChaseCamera Chase => Camera.Object.GetComponent<ChaseCamera>()!;
        public directionalArrow Arrow => Car.GetComponentInChildren<directionalArrow>()!;

        public void Place(Vector3 at, float yaw)
        {
            var body = Car.GetComponent<Rigidbody>()!;
            Car.GetComponent<VehicleController>()!.Enabled = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = 0;
            Car.Transform.Position = at;
            Car.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
        }

        /// <summary>A building's wall: a tall standing box, and the street side of its face to the south.</summary>
        public (Vector3 Face, BoxCollider Wall) Wall()
        {
            var wall = CityGame.TallBuilding(Rt);
            return (wall.WorldCenter + new Vector3(0, 0, -wall.Size.Z / 2), wall);
        }
    }

    /// <summary>Where the line the camera looks along comes down to the ground, or null if it never does.</summary>
    static Vector3? SeenOnTheGround(Transform camera)
    {
        var f = camera.Forward;
        if (f.Y >= -1e-4f) return null;
        return camera.Position + f * (-camera.Position.Y / f.Y);
    }

    [Fact]
    public void On_the_open_road_the_camera_stands_full_length_behind_and_above_and_looks_ahead_as_tuned()
    {
        var g = new Level();
        var (face, _) = g.Wall();
        // Facing the building, the open street behind: nothing near the boom.
        var at = (face + new Vector3(0, 0, -5.5f)) with { Y = 0 };
        g.Place(at, 0f);
        g.Host.StepGameTime(3f);
        var f = g.Chase.Figures;
        var car = g.Car.Transform.Position;
        Assert.Equal(f.Distance, g.Chase.Boom, 3);
        var want = car + new Vector3(0, f.Height, -f.Distance);
        Assert.True(Vector3.Distance(want, g.Camera.Position) < 0.01f, $"camera at {g.Camera.Position}, tuned place {want}");
        var look = Vector3.Normalize(car + new Vector3(0, f.LookHeight, f.LookAhead) - g.Camera.Position);
        Assert.True(Vector3.Dot(look, g.Camera.Forward) > 0.9999f, $"camera looks {g.Camera.Forward}, tuned {look}");
        // The arrow is drawn at the size it was given.
        Assert.True(g.Arrow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(NavigationRig.ArrowScale, g.Arrow.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Backed_up_to_a_wall_the_camera_rises_over_the_car_still_looks_at_the_road_ahead_and_the_arrow_keeps_out_of_the_view(float tailOffWall)
    {
        var g = new Level();
        var (face, _) = g.Wall();
        // The car's tail this far off the wall, facing away from it.
        g.Place((face + new Vector3(0, 0, -tailOffWall - 2.5f)) with { Y = 0 }, 180f);
        var watch = new ChaseCameraTests.CameraWatch(g.Rt);
        for (int i = 0; i < 90; i++) { g.Host.Step(); watch.Check(g.Camera, g.Car); }

        var f = g.Chase.Figures;
        var car = g.Car.Transform.Position;
        var cam = g.Camera.Position;
        log.WriteLine($"tail {tailOffWall} m off the wall: boom {g.Chase.Boom:F2} m, camera {cam.Y - car.Y:F2} m up, {Vector3.Distance(cam, g.Arrow.Transform.Position):F2} m from the arrow");
        Assert.Equal(0, watch.FramesInside);
        Assert.Equal(0f, watch.LongestHidden);
        Assert.True(cam.Z < face.Z - 0.5f, $"camera at {cam}, wall face at z {face.Z}");
        Assert.True(g.Chase.Boom < f.Distance - 2f, $"boom {g.Chase.Boom}");
        // Higher than on the open road by as much as the boom is shorter.
        float want = f.Height + f.RiseWhenIn * (1 - g.Chase.Boom / f.Distance);
        Assert.Equal(want, cam.Y - car.Y, 1);
        Assert.True(cam.Y - car.Y > f.Height + 1f);
        // Looking down over the car at the road a few metres ahead of it, not at its back.
        var ground = SeenOnTheGround(g.Camera);
        Assert.NotNull(ground);
        float ahead = Vector3.Dot(ground.Value - car, g.Car.Transform.Forward);
        Assert.True(ahead > 3f, $"the view's middle is {ahead:F1} m ahead of the car");

        // The arrow is never drawn within reach of the camera; nearer than the shrinking range it is smaller.
        var arrow = g.Arrow;
        float near = Vector3.Distance(cam, arrow.Transform.Position);
        bool drawn = arrow.GetComponent<MeshRenderer>()!.Enabled;
        Assert.True(!drawn || near > arrow.GoneWithin, $"arrow drawn {near:F2} m from the camera");
        if (near < arrow.ShrinkWithin) Assert.True(arrow.Transform.LocalScale.X < NavigationRig.ArrowScale);
    }

    [Fact]
    public void The_arrow_shrinks_as_the_camera_comes_near_and_is_hidden_closer_still_then_comes_back()
    {
        var g = new Level();
        var arrow = g.Arrow;
        var look = arrow.GetComponent<MeshRenderer>()!;
        // The camera held still by hand: the chase camera is stopped for it.
        g.Chase.Enabled = false;
        float Scale(float metres)
        {
            g.Camera.Position = arrow.Transform.Position + new Vector3(0, 0.5f, -metres);
            g.Host.Step();
            return look.Enabled ? arrow.Transform.LocalScale.X : 0f;
        }
        float far = Scale(arrow.ShrinkWithin + 2), between = Scale((arrow.ShrinkWithin + arrow.GoneWithin) / 2), close = Scale(arrow.GoneWithin - 0.5f);
        Assert.Equal(NavigationRig.ArrowScale, far, 3);
        Assert.InRange(between, 0.2f * NavigationRig.ArrowScale, 0.8f * NavigationRig.ArrowScale);
        Assert.Equal(0f, close);
        Assert.Equal(NavigationRig.ArrowScale, Scale(arrow.ShrinkWithin + 2), 3);
    }

    /// <summary>
    /// A post or a trunk standing on the boom's line, as a solid or as drawn scenery: thin ones are let
    /// through unless the camera would stand in one; a broad one moves it (in, or round the side).
    /// </summary>
    [Theory]
    [InlineData("solid", 0.3f, 0.3f, 4f, false)]
    [InlineData("scenery", 0.4f, 0.4f, 4f, false)]
    [InlineData("solid", 0.3f, 0.3f, 8.9f, true)]
    [InlineData("scenery", 0.4f, 0.4f, 8.9f, true)]
    [InlineData("solid", 2f, 2f, 4f, true)]
    [InlineData("scenery", 2f, 2f, 4f, true)]
    // Thin one way only: a wall, a shelter's back, is no post.
    [InlineData("solid", 6f, 0.3f, 4f, true)]
    [InlineData("scenery", 6f, 0.3f, 4f, true)]
    public void A_thin_post_behind_the_car_does_not_pull_the_camera_in_unless_it_stands_where_the_camera_would(string kind, float width, float depth, float behind, bool pullsIn)
    {
        var game = new CityGame();
        var cam = game.World.PlayerCamera!.Transform;
        var chase = cam.Object.GetComponent<ChaseCamera>()!;
        var wall = game.TallBuilding();
        var at = (wall.WorldCenter + new Vector3(0, 0, -wall.Size.Z / 2 - 5.5f)) with { Y = 0 };
        var post = at + new Vector3(0, 0, -behind);
        if (kind == "solid")
            game.Rt.CreateObject("Post", post).AddComponent(new BoxCollider { Size = new Vector3(width, 7f, depth), Center = new Vector3(0, 3.5f, 0) });
        else
            chase.Obstacles!.Add("Tree", post + new Vector3(0, 3.5f, 0), new Vector3(width, 7f, depth));
        game.PlaceCar(at, 0f);
        game.Controller.Enabled = false;
        var watch = new ChaseCameraTests.CameraWatch(game.Rt);
        for (int i = 0; i < 180; i++) { game.Host.Step(); watch.Check(cam, game.ActiveCar); }

        // Moved off its open-road place: pulled in, or swung round the side.
        var tuned = at + new Vector3(0, chase.Figures.Height, -chase.Distance);
        float off = Vector3.Distance(tuned, cam.Position);
        log.WriteLine($"{kind} {width} by {depth} m, {behind} m behind: boom {chase.Boom:F2} m, {off:F2} m off the open-road place");
        Assert.Equal(0, watch.FramesInside);
        Assert.Equal(0, watch.FramesInScenery);
        if (pullsIn) Assert.True(off > 0.5f, $"camera at {cam.Position}, open-road place {tuned}");
        else Assert.True(off < 0.01f, $"camera at {cam.Position}, open-road place {tuned}");
    }
}
