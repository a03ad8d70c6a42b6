/*
 * Checks that the arrow, the map icons and the map cameras follow the mission's current goal and
 * the car. The tests move the car or press map buttons on a MissionGame, step frames, then compare
 * transforms with the zones the mission holds. The goal comes from the mission's loc: Tracked
 * turns it into the arrow's target, and StepPointing checks the drawn arrow against that target
 * after each frame. Icons and cameras catch up during a step, so a check usually needs a step
 * after the change.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.Missions;

namespace FareRush.Tests.Navigation;

/// <summary>The arrow, the mini-map's icons and cameras and the big map, on the missions' small stand-in city.</summary>
public class MapAndArrowTests
{
    static directionalArrow Arrow(MissionGame g) => g.Car.GetComponentInChildren<directionalArrow>()!;
    static GameUI Map(MissionGame g) => g.Rt.FindComponent<GameUI>()!;

    /// <summary>
    /// The arrow keeps a separate target for each kind of goal, and loc decides which one counts.
    /// Any value other than Pick or Drop is read as Park.
    /// </summary>
    static Transform? Tracked(MissionGame g) => g.Pick.loc switch
    {
        PessengerPick.Locations.Pick => Arrow(g).TrackingPickLocation,
        PessengerPick.Locations.Drop => Arrow(g).TrackingDropLocation,
        _ => Arrow(g).TrackingParkLocation,
    };

    /// <summary>Steps frame by frame, and after each one the drawn arrow must point at the goal the mission tracks then.</summary>
    static void StepPointing(MissionGame g, float gameSeconds)
    {
        // Frames last exactly 1/64 s, so 1.5 s is 96 checked frames.
        double end = g.Now + gameSeconds;
        while (g.Now < end)
        {
            g.Host.Step();
            // The target is looked up after the step, because the goal may change during it and
            // the arrow must already point at the new one.
            AssertPointsAt(g, Tracked(g)!);
        }
    }

    static void AssertPointsAt(MissionGame g, Transform target)
    {
        var pivot = Arrow(g).pivot!;
        // Both vectors have length 1, so a dot product above 0.9999 means less than one degree
        // apart, height included. A target exactly at the pivot would give NaN and fail the check.
        var want = Vector3.Normalize(target.Position - pivot.Position);
        Assert.True(Vector3.Dot(pivot.Forward, want) > 0.9999f, $"the arrow points {pivot.Forward}, the goal lies {want}");
    }

    static void AssertIconOn(SceneObject icon, SceneObject zone)
    {
        Assert.True(icon.ActiveSelf);
        Assert.Equal(zone.Transform.Position.X, icon.Transform.Position.X, 3);
        Assert.Equal(zone.Transform.Position.Z, icon.Transform.Position.Z, 3);
        // Icons take only X and Z from the zone. Their height is fixed, 5 below the mini-map
        // camera, which hangs at MapHeight + 10 and looks straight down.
        Assert.Equal(NavigationRig.MapHeight + 5, icon.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Level 7 is used because it has one passenger and a bay, so one ride passes through all three
    /// goals.
    /// </summary>
    [Fact]
    public void Arrow_and_icons_turn_to_the_drop_off_on_the_pick_up_and_to_the_bay_after_the_last_drop_off()
    {
        var g = new MissionGame(7);
        var map = Map(g);
        Assert.Equal(PessengerPick.Locations.Pick, g.Pick.loc);
        AssertPointsAt(g, g.Zone(MissionTags.Pick, 0).Transform);
        AssertIconOn(map.instPickIcon!, g.Zone(MissionTags.Pick, 0));
        Assert.False(map.instDropIcon!.ActiveSelf);
        Assert.False(map.instParkIcon!.ActiveSelf);
        Assert.True(GameUI.instPlayerIcon.In(g.Rt)!.ActiveSelf);

        g.Accept();
        // Checked after each frame: the frame the goal changes is the frame the arrow swings round.
        g.PlaceAtRest(g.Zone(MissionTags.Pick, 0));
        // The goal changes as soon as the pick-up takes, before the passenger has boarded, so the
        // limit can be short. StepUntil stops on the very frame of the change, and the arrow and
        // icons are checked with no further step.
        Assert.True(g.Host.StepUntil(() => g.Pick.loc == PessengerPick.Locations.Drop, 1));
        AssertPointsAt(g, g.Zone(MissionTags.Drop, 0).Transform);
        AssertIconOn(map.instDropIcon, g.Zone(MissionTags.Drop, 0));
        Assert.False(map.instPickIcon!.ActiveSelf);

        StepPointing(g, 12); // boarding, and away
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        StepPointing(g, 1.5f); // the drop-off turns the arrow from a sequence step, mid-frame
        Assert.Equal(PessengerPick.Locations.Park, g.Pick.loc);
        AssertPointsAt(g, g.Zone(MissionTags.Park, 0).Transform);
        AssertIconOn(map.instParkIcon, g.Zone(MissionTags.Park, 0));
        Assert.False(map.instDropIcon.ActiveSelf);
    }

    /// <summary>
    /// The expected mark is (-sin yaw, cos yaw): at yaw 90 it is (-1, 0), on the left, and at 180
    /// it is (0, -1), at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, 1f, 0f)]
    public void The_mini_map_turns_with_the_car_and_its_north_mark_rides_round_to_north(float yaw, float x, float y)
    {
        var g = new MissionGame(1);
        g.Accept();
        g.Car.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
        g.Host.Step(2);
        var marks = g.Rt.FindComponent<MapMarks>()!;
        // The car's heading is up on the mini-map: heading east, north is to the left.
        var mini = marks.miniView!.Transform;
        Assert.True(Vector3.Dot(mini.Up, g.Car.Transform.Forward) > 0.999f, $"the map's top is {mini.Up}, the car heads {g.Car.Transform.Forward}");
        Assert.Equal(x, marks.NorthOnMiniMap.X, 3);
        Assert.Equal(y, marks.NorthOnMiniMap.Y, 3);
        // The mark's place is the direction times a fixed radius, so it moves on a circle round
        // the middle of the mini-map.
        Assert.Equal(marks.NorthOnMiniMap * marks.northRadius, marks.miniNorth!.AnchoredPosition);
        Assert.Equal("N", g.Host.TextOf("MiniMapNorth"));
    }

    [Fact]
    public void The_taxi_icon_lies_over_a_goal_icon_and_grows_on_the_whole_city_map()
    {
        var g = new MissionGame(1);
        var map = Map(g);
        g.Accept();
        g.PlaceAtRest(new Vector3(0, 0, 0));
        var pick = g.Zone(MissionTags.Pick, 0).Transform.Position;
        // Putting the car on the zone's centre makes the two icons overlap, the only case where
        // their heights decide which one is seen.
        g.Car.Transform.Position = pick;
        g.Host.Step(2);
        var taxi = GameUI.instPlayerIcon.In(g.Rt)!.Transform;
        var goal = map.instPickIcon!.Transform;
        Assert.Equal(goal.Position.X, taxi.Position.X, 3);
        // The goal's topmost layer lies below the taxi's lowest one: the taxi is drawn over it.
        Assert.True(taxi.Position.Y - goal.Position.Y > 0.25f, $"taxi at {taxi.Position.Y}, goal at {goal.Position.Y}");
        Assert.Equal(Vector3.One, taxi.LocalScale);

        g.Host.Press("MapButton");
        g.Host.Step(2);
        Assert.True(taxi.LocalScale.X > 1.5f, $"the taxi's icon stays {taxi.LocalScale.X} on the big map");
        // Both icons grow by the same factor, so neither is dwarfed by the other on the big map.
        Assert.Equal(taxi.LocalScale, goal.LocalScale);
        Assert.True(g.Host.IsShown("BigMapNorth"));
        g.Host.Press("CloseMapButton");
        g.Host.Step(2);
        Assert.Equal(Vector3.One, taxi.LocalScale);
    }

    [Fact]
    public void No_goal_icon_is_placed_after_the_last_drop_off_of_a_level_without_parking()
    {
        var g = new MissionGame(1);
        var map = Map(g);
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        // One second is enough for the drop-off but ends inside the 3 s wait before completion, so
        // the scene is still in play with no goal left.
        g.StepGame(1);
        Assert.Equal(0, g.Pick.passengerLeft);
        Assert.Equal((null, null), map.CurrentGoal());
        SceneObject[] goals = [map.instPickIcon!, map.instDropIcon!, map.instParkIcon!];
        Assert.All(goals, icon => Assert.False(icon.ActiveSelf));
        // ToArray takes the positions now. A lazy Select would read them again at the comparison
        // below and could never differ.
        var placed = goals.Select(i => i.Transform.Position).ToArray();

        // The car is moved so that an icon wrongly tied to it, or placed anew, would show a
        // changed position.
        g.PlaceAtRest(new Vector3(-50, 0, 30));
        g.StepGame(0.5f);
        Assert.Equal(placed, goals.Select(i => i.Transform.Position));
        // The car's icon still follows the car.
        Assert.Equal(-50, GameUI.instPlayerIcon.In(g.Rt)!.Transform.Position.X, 3);
    }

    [Fact]
    public void Mini_map_camera_and_icons_stand_still_while_the_big_map_is_open()
    {
        var g = new MissionGame(1);
        var map = Map(g);
        var mini = map.mapUI.miniMapView!;
        var big = map.mapUI.bigMapView!;
        g.Accept();
        g.PlaceAtRest(new Vector3(10, 0, 20));
        // The mini-map camera hangs over the car: X and Z are the car's own.
        Assert.Equal(10, mini.Transform.Position.X, 2);
        Assert.Equal(20, mini.Transform.Position.Z, 2);
        Assert.Equal(NavigationRig.MapHeight + 10, mini.Transform.Position.Y, 3);
        Assert.True(g.Shown("MiniMapPanel"));
        Assert.False(big.Enabled);

        g.Host.Press("MapButton");
        g.Host.Step();
        Assert.True(g.Shown("BigMapPanel"));
        Assert.False(g.Shown("MiniMapPanel"));
        Assert.True(big.Enabled && map.mapUI.mapDrag!.Enabled);
        // These are structs, so the values kept here do not change with the transforms they were
        // read from.
        var camAt = mini.Transform.Position;
        var camTurn = mini.Transform.Rotation;
        var iconAt = GameUI.instPlayerIcon.In(g.Rt)!.Transform.Position;

        g.Car.Transform.Rotation = MathX.FromEuler(new Vector3(0, 90, 0));
        // One second at 8 m/s takes the car about 8 m east, and it was turned by 90 degrees just
        // before, so a camera or icon that still followed would differ in place or in rotation.
        g.DriveFor(1, new Vector3(8, 0, 0));
        Assert.Equal(camAt, mini.Transform.Position);
        Assert.Equal(camTurn, mini.Transform.Rotation);
        Assert.Equal(iconAt, GameUI.instPlayerIcon.In(g.Rt)!.Transform.Position);

        // Dragged away, the big map comes back to where it started the next time it opens.
        big.Transform.Position += new Vector3(120, 0, -40);
        g.Host.Press("CloseMapButton");
        g.Host.Step();
        Assert.False(map.mapUI.mapDrag.Enabled);
        // One step after closing, the camera and the icon are over the car again, with the whole
        // distance made up at once.
        Assert.Equal(g.Car.Transform.Position.X, mini.Transform.Position.X, 3);
        Assert.Equal(g.Car.Transform.Position.X, GameUI.instPlayerIcon.In(g.Rt)!.Transform.Position.X, 3);
        // The reset belongs to the press itself, so the check follows without a step.
        g.Host.Press("MapButton");
        Assert.Equal(map.curPosBigMap, big.Transform.Position);
    }

    [Fact]
    public void Mini_map_is_a_top_down_view_with_the_player_cameras_heading_at_the_top()
    {
        var g = new MissionGame(1);
        var map = Map(g);
        var playerCamera = g.Rt.CreateObject("PlayerCamera");
        // The camera looks 12 degrees down and 60 degrees to the right. Only the 60 may reach the
        // mini-map, so the heading expected below is built without the pitch.
        playerCamera.Transform.Rotation = MathX.FromEuler(new Vector3(12, 60, 0));
        map.camera = playerCamera.Transform;
        g.Host.Step();

        var view = map.mapUI.miniMapView!;
        Assert.True(view.Orthographic);
        // The panel must show the very texture this camera draws into; an equal but separate one
        // would stay blank.
        Assert.Same(view.TargetTexture, g.Host.Find("MiniMapView")!.GetComponent<RawImage>()!.RenderTexture);
        Assert.Equal(-1f, view.Transform.Forward.Y, 4);
        var heading = MathX.Forward(MathX.FromEuler(new Vector3(0, 60, 0)));
        Assert.Equal(1f, Vector3.Dot(view.Transform.Up, heading), 4);
        // Screen right is the heading's right: the picture is not mirrored.
        Assert.Equal(1f, Vector3.Dot(view.Transform.Right, Lane.RightOf(heading)), 4);

        // The map layers are for the map cameras alone.
        Assert.Equal(0, view.CullingMask & Layers.Default);
        Assert.Equal(Layers.MapIcons, GameUI.instPlayerIcon.In(g.Rt)!.GetComponent<MeshRenderer>()!.Layer);
    }

    /// <summary>
    /// BigMapSize is negative, starts at -1000, moves by 200 a press and is held between -1200 and
    /// -200. Four presses in reach -200 exactly; a fifth gives 0 for the moment, and the next frame
    /// brings back -200.
    /// </summary>
    [Theory]
    // button, presses, size right after the last press, size after the next frame
    [InlineData("ZoomInButton", 4, -200f, -200f)]
    [InlineData("ZoomInButton", 5, 0f, -200f)]
    [InlineData("ZoomOutButton", 1, -1200f, -1200f)]
    [InlineData("ZoomOutButton", 2, -1400f, -1200f)]
    public void A_zoom_step_past_a_bound_is_cut_back_on_the_next_frame(string button, int presses, float pressed, float after)
    {
        var g = new MissionGame(1);
        var map = Map(g);
        var big = map.mapUI.bigMapView!;
        g.Host.Press("MapButton");
        g.Host.Step();
        Assert.Equal(NavigationRig.StartBigMapSize, map.BigMapSize, 3);
        float before = big.OrthographicSize;

        // The last press is left out of the loop, because a step after it would cut the value back
        // before it could be read.
        for (int i = 0; i < presses - 1; i++) { g.Host.Press(button); g.Host.Step(); }
        g.Host.Press(button);
        Assert.Equal(pressed, map.BigMapSize, 3);
        g.Host.Step();
        Assert.Equal(after, map.BigMapSize, 3);
        // Zooming in shows less of the city, zooming out more.
        if (button == "ZoomInButton") Assert.True(big.OrthographicSize < before);
        else Assert.True(big.OrthographicSize > before);
        // The camera's own size must stay positive even though BigMapSize is below zero.
        Assert.True(big.OrthographicSize > 0);
    }

    [Fact]
    public void Big_map_drag_pans_the_map_with_the_pointer()
    {
        var g = new MissionGame(1);
        var big = Map(g).mapUI.bigMapView!;
        g.Accept(); // the call panel holds the pointer until then
        g.Host.Press("MapButton");
        g.Host.Step();
        var start = big.Transform.Position;
        // Press and release on one spot must leave the camera exactly where it was, so the move
        // measured later comes from the drag alone.
        g.Host.ClickAt("BigMapView"); // a click is no drag
        Assert.Equal(start, big.Transform.Position);

        var (x, y, w, h) = g.Host.Find("BigMapView")!.GetComponent<RectTransform>()!.ScreenRect;
        // Move, press, drag and release each get their own frame, so the button is already down at
        // the middle when the pointer travels 100 to the right.
        g.Host.PointerTo(new Vector2(x + w / 2, y + h / 2));
        g.Host.Step();
        g.Host.PointerDown();
        g.Host.Step();
        g.Host.PointerTo(new Vector2(x + w / 2 + 100, y + h / 2));
        g.Host.Step();
        g.Host.PointerUp();
        g.Host.Step();
        // Dragged to the right, the map follows the pointer: the camera looks further west.
        Assert.True(big.Transform.Position.X < start.X - 1);
    }
}
