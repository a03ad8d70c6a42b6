/*
 * Loads the main menu at several screen sizes and checks that the three promotion banners stay
 * inside their row and the screen, and overlap no other visible element. Everything is compared as
 * screen rectangles.
 */
using FareRush.Engine;
using FareRush.Tests.Flow;

namespace FareRush.Tests.Polish;

public class MenuLayoutTests
{
    /// <summary>
    /// The screen size is set before the scene loads, so the menu is laid out for it from the
    /// start.
    /// </summary>
    static FlowGame MainMenuAt(int width, int height)
    {
        var game = new FlowGame();
        game.Rt.Device.ScreenWidth = width;
        game.Rt.Device.ScreenHeight = height;
        return game.Load(SceneNames.MainMenu);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Walks up the parents starting with the object itself, so the root counts as under itself.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == root) return true;
        return false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(960, 720)]
    public void The_promotion_row_touches_nothing_else_on_the_main_menu(int width, int height)
    {
        var game = MainMenuAt(width, height);
        var row = game.Host.Find("PromoMainBanners")!;
        var banners = row.Transform.Children.Select(c => c.Object.Rect().ScreenRect).ToList();
        Assert.Equal(3, banners.Count);
        var rowRect = row.Rect().ScreenRect;
        foreach (var b in banners)
        {
            Assert.InRange(b.X, rowRect.X - 0.01f, rowRect.X + rowRect.W - b.W + 0.01f);
            Assert.InRange(b.X, 0, width - b.W);
            Assert.InRange(b.Y, 0, height - b.H);
        }

        // Only what can be seen counts: inactive objects, fully transparent graphics and empty
        // texts are passed over, as are the canvases.
        var touching = game.Rt.Objects
            .Where(o => o.ActiveInHierarchy && !Under(o, row) && o.GetComponent<Canvas>() == null)
            .Where(o => o.GetComponent<Graphic>() is { } g && g.Color.A > 0 && !(g is Text t && t.Value.Length == 0))
            .Where(o => banners.Any(b => Overlap(o.Rect().ScreenRect, b)))
            .Select(o => o.Name)
            .ToList();
        Assert.Empty(touching);
    }
}
