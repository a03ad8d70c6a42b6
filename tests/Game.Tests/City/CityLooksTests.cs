/*
 * Checks how the city is drawn: that its meshes are reused between loads, that the signal lamps
 * blink, and that picture settings survive the preferences. The mesh test builds two games on one
 * AssetCache and a third on its own, then compares what each placed. The settings tests need no
 * city and work on MemoryPreferences alone.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

public class CityLooksTests
{
    /// <summary>
    /// Reduces each collider to plain values and sorts them by x, z and name, so two separately
    /// built games can be compared without depending on the order in which their components are
    /// found.
    /// </summary>
    static List<(string, Vector3, Vector3, Vector3)> Colliders(CityGame g) =>
        g.Rt.FindComponents<BoxCollider>()
            .Where(c => c.Object.Transform.Parent?.Object.Name == "CityColliders")
            .Select(c => (c.Object.Name, c.Object.Transform.Position, c.Size, c.Center))
            .OrderBy(t => t.Item2.X).ThenBy(t => t.Item2.Z).ThenBy(t => t.Item1).ToList();

    /// <summary>
    /// Only static renderers count here. Sorting by mesh name again makes the comparison
    /// independent of the order they are found in.
    /// </summary>
    static List<(string?, bool, bool)> Renderers(CityGame g) =>
        g.Rt.FindComponents<MeshRenderer>().Where(r => r.Static)
            .Select(r => (r.Mesh?.Name, r.CastShadows, r.Cutout)).OrderBy(t => t.Item1).ToList();

    [Fact]
    public void A_later_load_places_the_meshes_the_first_built_and_the_same_colliders()
    {
        var shared = new AssetCache();
        // Runs first and fills the shared cache; the next game must then find its meshes there.
        var fresh = new CityGame(meshes: shared);
        var again = new CityGame(meshes: shared);

        Assert.Equal(fresh.World.Statics.Meshes.Count, again.World.Statics.Meshes.Count);
        // Assert.Same asks for the very same instance, since an equal copy would mean the mesh had
        // been built twice.
        for (int i = 0; i < fresh.World.Statics.Meshes.Count; i++)
            Assert.Same(fresh.World.Statics.Meshes[i], again.World.Statics.Meshes[i]);
        Assert.Equal(Renderers(fresh), Renderers(again));
        Assert.Equal(Colliders(fresh), Colliders(again));
        Assert.Equal(fresh.World.Statics.Buildings.Count, again.World.Statics.Buildings.Count);
        Assert.Equal(fresh.World.Statics.Obstacles.Count, again.World.Statics.Obstacles.Count);

        // The ground only takes shadows; the window bands are cut-out textures over the walls.
        var windows = again.Rt.FindComponents<MeshRenderer>().Where(r => r.Mesh!.Name.StartsWith("Windows_")).ToList();
        Assert.NotEmpty(windows);
        Assert.All(windows, r => Assert.True(r.Cutout && !r.CastShadows && r.Texture != null));
        Assert.All(again.Rt.FindComponents<MeshRenderer>().Where(r => r.Mesh!.Name.StartsWith("Ground_")), r => Assert.False(r.CastShadows));

        // A game handed no cache keeps its own: the same city, built afresh, and placed again on its next load.
        var own = new CityGame();
        Assert.Equal(fresh.World.Statics.Meshes.Count, own.World.Statics.Meshes.Count);
        Assert.DoesNotContain(own.World.Statics.Meshes, m => fresh.World.Statics.Meshes.Contains(m));
        // Taken before the reload, because Load runs the scene builder again and World is
        // replaced.
        var first = own.World.Statics.Meshes;
        own.Host.Load("City");
        Assert.Equal(first, own.World.Statics.Meshes);
        // Still one city in the cache after two loads, so the second load placed the stored one.
        Assert.Equal(1, AssetCache.Of(own.Rt).Cities);
    }

    [Fact]
    public void The_signal_heads_blink_amber()
    {
        var game = new CityGame();
        var lamps = game.Rt.Find("SignalLamps")!;
        var blink = lamps.GetComponent<FlashingLamps>()!;
        var renderer = lamps.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Lit); // they glow rather than take the sun
        var seen = new HashSet<(bool, Color)>();
        // The set keeps distinct pairs of state and tint over 150 steps. Exactly two may appear,
        // so a gradual fade, which would add tints in between, fails the count.
        for (int i = 0; i < 150; i++)
        {
            game.Host.Step();
            seen.Add((blink.On, renderer.Tint));
        }
        Assert.Equal(2, seen.Count);
        Assert.Contains((true, Color.White), seen);
    }

    /// <summary>
    /// Each row holds what to write into empty preferences and the quality that should be read
    /// back. A null action writes nothing and so tests the defaults.
    /// </summary>
    public static TheoryData<Action<IPreferences>?, RenderQuality> SavedPictures => new()
    {
        { null, new RenderQuality() },
        { p => { p.SetInt(GraphicsPrefs.ShadowsKey, 0); p.SetInt(GraphicsPrefs.AntialiasingKey, 2); },
            new RenderQuality { Shadows = false, Antialiasing = Antialiasing.Msaa4x } },
        { p => p.SetInt(GraphicsPrefs.ShadowQualityKey, 2), new RenderQuality { ShadowQuality = ShadowQuality.High } },
        // Values no build ever saved read as the defaults.
        { p => { p.SetInt(GraphicsPrefs.ShadowsKey, 7); p.SetInt(GraphicsPrefs.ShadowQualityKey, -1); p.SetInt(GraphicsPrefs.AntialiasingKey, 9); },
            new RenderQuality() },
    };

    [Theory]
    [MemberData(nameof(SavedPictures))]
    public void Picture_settings_read_from_the_preferences(Action<IPreferences>? saved, RenderQuality expected)
    {
        var prefs = new MemoryPreferences();
        saved?.Invoke(prefs);
        Assert.Equal(expected, GraphicsPrefs.Load(prefs));
    }

    [Fact]
    public void Picture_settings_saved_read_back_the_same()
    {
        var prefs = new MemoryPreferences();
        // Values are chosen explicitly so that a setting lost on the way shows up where it differs
        // from the default.
        var q = new RenderQuality { Shadows = false, ShadowQuality = ShadowQuality.Low, Antialiasing = Antialiasing.Off };
        GraphicsPrefs.Save(prefs, q);
        Assert.Equal(q, GraphicsPrefs.Load(prefs));
        Assert.All(new[] { GraphicsPrefs.ShadowsKey, GraphicsPrefs.ShadowQualityKey, GraphicsPrefs.AntialiasingKey },
            k => Assert.StartsWith("FareRush.Graphics.", k));
    }
}
