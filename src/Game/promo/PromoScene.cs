using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>What a scene builder calls to place a promotion manager and its banners.</summary>
public static class PromoScene
{
    /// <summary>This game's own package id: main banners never promote it.</summary>
    public const string OwnBundleId = "com.farerush.taxi";

    /// <summary>
    /// Places the scene's promotion manager (reading the manifest addresses and folders from the game's
    /// settings) and <paramref name="count"/> main banners in a row under <paramref name="parent"/>.
    /// </summary>
    public static Ads AddMainBanners(Runtime rt, SceneObject parent, int count = 3,
        Vector2? anchor = null, Vector2? position = null, Vector2? bannerSize = null, float gap = 16)
    {
        var ads = AddManager(rt);
        AddRow(parent, "PromoMainBanners", count, isBack: false, anchor ?? Anchor.Bottom,
            position ?? new Vector2(0, 20), bannerSize ?? new Vector2(220, 110), gap);
        return ads;
    }

    /// <summary>Places the back-press banners (the scene's manager decides what they show) in an exit panel.</summary>
    public static void AddBackBanners(SceneObject exitPanel, int count = 3,
        Vector2? anchor = null, Vector2? position = null, Vector2? bannerSize = null, float gap = 12)
    {
        AddRow(exitPanel, "PromoBackBanners", count, isBack: true, anchor ?? Anchor.Center,
            position ?? Vector2.Zero, bannerSize ?? new Vector2(160, 80), gap);
    }

    /// <summary>The scene's manager; created once per scene.</summary>
    public static Ads AddManager(Runtime rt)
    {
        var existing = rt.FindComponent<Ads>();
        if (existing != null && !existing.IsDestroyed) return existing;
        var o = rt.CreateObject("PromoAds");
        // Every shipped slot rotates: each start, and each refresh, shows the slot's next app.
        return o.AddComponent(new Ads { BundleID = OwnBundleId, isAd1 = true, isAd2 = true, isAd3 = true, isAd4 = true, isAd5 = true });
    }

    static void AddRow(SceneObject parent, string name, int count, bool isBack, Vector2 anchor, Vector2 pos, Vector2 size, float gap)
    {
        var row = Ui.Group(parent, name, anchor, pos, new Vector2(count * size.X + (count - 1) * gap, size.Y));
        for (int k = 1; k <= count; k++)
        {
            var b = row.CreateChild((isBack ? "PromoBack" : "PromoMain") + k);
            // Placed by its centre, so the row's banners fill the row's rectangle exactly.
            b.AddComponent<RectTransform>().At(Anchor.Left, new Vector2((k - 1) * (size.X + gap) + size.X / 2, 0), size, Anchor.Center);
            b.AddComponent(new RawImage());
            var call = b.AddComponent(new Call { Slot_Number = k, isBackAd = isBack });
            b.AddComponent(new Button()).OnClick.AddListener(call.FncBtnPress);
        }
    }
}
