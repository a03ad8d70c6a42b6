using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Navigation;

/// <summary>The route line in the shipped gameplay scene: the real city, its roads and level 1.</summary>
public class RouteSceneTests
{
    sealed class Game
    {
        public readonly HeadlessHost Host;
        public Runtime Rt => Host.Runtime;

        public Game(int level)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.LevelNo, level);
            Host = new HeadlessHost(new RuntimeOptions { Prefs = prefs, RethrowExceptions = true });
            Rt.Registry.Set(new GameSettings
            {
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
                AdsMode = "nofill",
            });
            foreach (var name in new[] { SceneNames.First, SceneNames.MainMenu, SceneNames.Selection })
                Rt.Scenes.Register(name, _ => { });
            Rt.Scenes.Register(SceneNames.GamePlay, GamePlayScene.Build);
            Host.Load(SceneNames.GamePlay);
            Host.Step(2);
        }

        public SceneObject Car => Rt.FindWithTag(MissionTags.Player)!;
        public PessengerPick Pick => Car.GetComponent<PessengerPick>()!;
        public RouteLine Route => Rt.FindComponent<RouteLine>()!;
        public RoadGraph Roads => Route.roads!;

        /// <summary>
        /// Clears the car's motion before moving it, so that it does not drift on from the new
        /// spot, then runs one frame for the route to take note.
        /// </summary>
        public void Place(Vector3 at, float yaw)
        {
            var body = Car.GetComponent<Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = 0;
            Car.Transform.Position = at;
            Car.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
            Host.Step();
        }
    }

    /// <summary>
    /// Samples each segment in steps of a tenth, so a shortcut between two points that are
    /// themselves on roads is caught too. The goal's height is dropped because the route is
    /// compared on the ground.
    /// </summary>
    static void AssertOnRoadsTo(Game g, SceneObject goal)
    {
        var route = g.Route.Points;
        Assert.True(route.Count >= 2);
        for (int i = 1; i < route.Count; i++)
            for (float t = 0; t <= 1; t += 0.1f)
                Assert.True(g.Roads.OnRoad(Vector3.Lerp(route[i - 1], route[i], t)));
        Assert.True(Vector3.Distance(route[^1], goal.Transform.Position with { Y = 0 }) < 2.5f);
    }

    [Fact]
    public void Route_leads_to_the_pick_up_then_the_drop_off_and_is_planned_again_only_when_the_car_strays()
    {
        var g = new Game(1);
        var pickZone = g.Pick.CurrentPoint(true)!;
        AssertOnRoadsTo(g, pickZone);
        var renderer = g.Route.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);
        Assert.Equal(Layers.MapIcons, renderer.Layer);
        Assert.Equal(0, g.Rt.FindComponent<TrafficManager>()!.PlayerCamera!.CullingMask & (Layers.MapIcons | Layers.MapOnly));

        // Driving along the route folds the driven part away without planning anew.
        int plans = g.Route.Plans;
        var route = g.Route.Points.ToArray();
        var along = Vector3.Lerp(route[0], route[1], 0.6f);
        g.Place(along, MathX.Yaw(route[1] - route[0]));
        g.Host.Step(3);
        Assert.Equal(plans, g.Route.Plans);
        var dir = Vector3.Normalize(route[1] - route[0]);
        Assert.All(renderer.Mesh!.Vertices, v => Assert.True(Vector3.Dot((v - along) with { Y = 0 }, dir) >= -g.Route.Width / 2 - 0.6f));

        // A street away from the route: a new one from there.
        g.Place(new Vector3(128, 0, 190), 0);
        Assert.Equal(plans + 1, g.Route.Plans);
        AssertOnRoadsTo(g, pickZone);
        Assert.True(Vector3.Distance(g.Route.Points[0], new Vector3(128, 0, 190)) < 3);

        // At rest in the pick-up zone the goal becomes the drop-off, in the same frame.
        g.Host.Press("AcceptButton");
        g.Place(pickZone.Transform.Position, pickZone.Transform.EulerAngles.Y);
        Assert.True(g.Host.StepUntil(() => g.Pick.passengerMove, 1));
        AssertOnRoadsTo(g, g.Pick.CurrentPoint(false)!);
    }
    // Level 4 starts with the museum behind the taxi, round the corner at the junction behind: the route
    // turns about where the taxi stands and the arrow says so, until the taxi has turned.
    [Fact]
    public void The_arrow_shows_a_turn_about_while_the_route_turns_about_close_ahead()
    {
        var g = new Game(4);
        g.Host.Press("AcceptButton");
        g.Host.Step(2);
        var arrow = g.Car.GetComponentInChildren<directionalArrow>()!;
        var look = arrow.GetComponent<MeshRenderer>()!;
        Assert.Equal(0f, g.Route.TurnAboutAhead());
        Assert.True(arrow.ShowsTurnAbout);
        Assert.Same(arrow.turnAbout, look.Mesh);
        // Seen as the car points, tipped up towards the camera.
        Assert.Equal(MathX.Yaw(g.Car.Transform.Forward), MathX.Yaw(arrow.pivot!.Forward), 1);

        // Turned round on the spot, a little short of where the drawn half circle ends: done with it.
        var route = g.Route.Points;
        var (_, end) = g.Route.TurnAbouts[0];
        g.Place(route[end - 1], MathX.Yaw(route[end + 1] - route[end]));
        g.Host.Step(2);
        Assert.False(arrow.ShowsTurnAbout);
        // Still side on to the lane halfway round: the sign stays.
        g.Place(route[end - 4], MathX.Yaw(route[end - 3] - route[end - 4]));
        g.Host.Step(2);
        Assert.True(arrow.ShowsTurnAbout);

        // Turned about onto the lane back: the arrow points at the goal again.
        g.Place(route[end] + (route[end + 1] - route[end]) * 0.5f, MathX.Yaw(route[end + 1] - route[end]));
        g.Host.Step(2);
        Assert.Null(g.Route.TurnAboutAhead());
        Assert.False(arrow.ShowsTurnAbout);
        Assert.Same(arrow.pointing, look.Mesh);
        var toGoal = g.Pick.CurrentPoint(true)!.Transform.Position - arrow.pivot.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toGoal), arrow.pivot.Forward) > 0.99f);
    }
}
