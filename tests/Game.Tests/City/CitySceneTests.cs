/*
 * Builds the city and checks what the rest of the game looks up in it: the cars and their door
 * zones, water, obstacles, taxi spots and tags. One test inspects a bare city through CityGame,
 * while the other loads the full gameplay and garage scenes through GameSetup and compares the
 * tags in use with the known ones.
 */
using FareRush.Engine;

namespace FareRush.Tests.City;

public class CitySceneTests
{
    [Fact]
    public void The_city_builds_with_seven_cars_one_active_and_door_zones_on_the_right()
    {
        var game = new CityGame();
        game.Host.Step(3);
        var w = game.World;
        Assert.Equal(["VICTORIA", "SPORTY", "LIMO TEXI", "BUGGAT 230", "BRONS SUV", "GT RACER320", "PORS 718"], w.Cars.Select(c => c.Name));
        Assert.Single(w.Cars, c => c.ActiveSelf);
        Assert.Same(w.Cars[0], game.Rt.FindWithTag(MissionTags.Player));
        foreach (var car in w.Cars)
        {
            Assert.NotNull(car.GetComponent<Rigidbody>());
            // A car needs at least one solid collider of its own, as the door's box is only a
            // trigger.
            Assert.Contains(car.GetComponents<BoxCollider>(), c => !c.IsTrigger);
            var door = car.FindDescendant("Door")!;
            Assert.Equal("Door", door.Tag);
            Assert.True(door.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(door.Transform.LocalPosition.X > 0, "the passenger door is on the right");
            Assert.NotNull(car.GetComponent<VehicleController>());
        }
        Assert.True(game.Host.IsShown("Dashboard"));
        Assert.All(w.Statics.Meshes, m => Assert.True(m.Vertices.Length < 65536, m.Name));
        Assert.NotEmpty(w.Statics.Water);
        Assert.All(w.Statics.Water, o => Assert.Equal("Water", o.Tag));
        Assert.Contains(w.Statics.Obstacles, o => o.Tag == "DestroyingObjects");
        Assert.True(w.Spots.Count >= 10);
        Assert.All(w.Spots, s => Assert.True(w.Roads.OnRoad(s.Position), s.Name));
    }

    /// <summary>A tag spelt anywhere but the table (a typo, a case slip) leaves an object no lookup finds.</summary>
    [Fact]
    public void Every_tag_in_the_gameplay_scene_and_the_garage_is_one_of_the_tables()
    {
        // Reads the tag table by reflection, so a tag added to MissionTags is accepted here
        // without an edit. The cast and the null target require its public fields to be static
        // strings.
        var table = typeof(MissionTags).GetFields().Select(f => (string)f.GetValue(null)!).Append(CarSelection.SceneTag).Append("Untagged").ToHashSet();
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        GameSetup.Register(host.Runtime, new GameSettings { TrafficSeed = 7 });
        foreach (var scene in new[] { SceneNames.GamePlay, SceneNames.Garage })
        {
            host.Load(scene);
            host.Step(3);
            var tags = host.Runtime.Objects.Select(o => o.Tag).ToHashSet();
            Assert.Empty(tags.Except(table));
            // Makes sure traffic was present when the tags were gathered; otherwise its tags would
            // go unchecked.
            if (scene == SceneNames.GamePlay) Assert.Contains(MissionTags.Traffic, tags);
        }
    }
}
