/*
 * Checks how the main promotion list becomes banners: which slot goes to which banner, which entry
 * of a slot is shown, and what happens to installed apps, the game itself and bad entries. A test
 * serves a main and a back-press list from the rig, creates an Ads manager and settles it, then
 * reads the addresses and textures by banner number. ResetMainBanners starts another run on the
 * list already held, which is how rotation is tested without a second fetch. In a slotid the first
 * digit is the slot and the rest tells its entries apart.
 */
namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

public sealed class AdsMainRefreshTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Settling waits for the back-press set too unless told otherwise, so tests of the main list
    /// still need a good back list.
    /// </summary>
    void ServeBack()
    {
        _rig.Web.Serve("back.json", PromoRig.Manifest(
            ("b1", "com.a.one", _rig.Image("b1.png")), ("b2", "com.a.two", _rig.Image("b2.png")), ("b3", "com.a.three", _rig.Image("b3.png"))));
    }

    /// <summary>
    /// Cuts off the store prefix by length alone, without checking it, so it fits only addresses
    /// made by PromoRig.Manifest.
    /// </summary>
    static string App(string clickUrl) => clickUrl[PromoRig.Store.Length..];

    [Fact]
    public void Entries_are_processed_from_the_end_of_the_file_and_banner_k_shows_slot_k()
    {
        ServeBack();
        // The file lists slots 3, 2, 1. Read from the end they come as 1, 2, 3, which puts slot k
        // on banner k.
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("31", "com.s3", _rig.Image("s3.png")), ("21", "com.s2", _rig.Image("s2.png")), ("11", "com.s1", _rig.Image("s1.png"))));
        var ads = _rig.NewManager();

        Assert.Same(ads, Ads.Instance.In(_rig.Host.Runtime));
        // No frame has run yet, so the manager exists but has loaded nothing.
        Assert.False(ads.fronadReady);
        Assert.False(ads.backReady);
        Assert.Equal(0f, ads.frontAdLastUpate);
        Assert.Equal(0f, ads.backAdLastUpate);

        _rig.Settle(ads);
        Assert.Equal(["com.s1", "com.s2", "com.s3"], ads.frontAdURL.Select(App));
        Assert.Equal("com.s2", App(ads.GetAdURL(2, false)));
        Assert.Equal((4, 2), (ads.GetAdTexture(2, false)!.Width, ads.GetAdTexture(2, false)!.Height));
        Assert.True(ads.frontAdLastUpate > 0);
        // Beyond the banners collected: nothing, so a fourth banner stays hidden and inert.
        Assert.Equal("", ads.GetAdURL(4, false));
        Assert.Null(ads.GetAdTexture(4, false));
    }

    // Slots with 2, 1 and 4 eligible entries; each row is the positions shown by three successive runs.
    [Theory]
    [InlineData(false, "1,0,1|1,0,1|1,0,1")]
    [InlineData(true, "1,0,1|0,0,2|1,0,3")]
    public void Slots_rotate_only_when_their_switch_is_on(bool switches, string expected)
    {
        ServeBack();
        // One image serves all entries, since only the chosen addresses matter here.
        var img = _rig.Image("x.png");
        // File order lists the highest slot first and, within a slot, the entry shown at position 0 last.
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("34", "p3.e3", img), ("33", "p3.e2", img), ("32", "p3.e1", img), ("31", "p3.e0", img),
            ("21", "p2.e0", img),
            ("12", "p1.e1", img), ("11", "p1.e0", img)));
        var ads = _rig.NewManager(a => a.isAd1 = a.isAd2 = a.isAd3 = switches);

        var runs = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            // The reset below touches only the main set, so the back-press set is waited for in
            // the first run alone.
            _rig.Settle(ads, back: run == 0);
            // The last character of an app name is its position in the slot, so "p3.e2" gives 2.
            // With rotation on, slot 1 with two entries shows 1, 0, 1, slot 2 with one entry stays
            // at 0, and slot 3 with four shows 1, 2, 3. With it off, position 1 is shown each
            // time, or 0 where there is just one entry.
            runs.Add(string.Join(",", ads.frontAdURL.Select(u => App(u)[^1])));
            if (run == 2) break;
            ads.ResetMainBanners();
            Assert.False(ads.fronadReady);
        }
        Assert.Equal(expected, string.Join("|", runs));
        // Three runs used a single fetch of the list.
        Assert.Equal(1, _rig.Web.Hits("main.json"));
        // The preference keys count slots from 0, so AdSlot(2) belongs to slot 3 and ends at the
        // position shown last. With the switches off the default 0 comes back.
        Assert.Equal(switches ? 3 : 0, _rig.Host.Prefs.GetInt(PrefKeys.AdSlot(2), 0));
    }

    [Fact]
    public void A_slot_of_installed_apps_falls_back_to_them_while_other_slots_still_leave_them_out()
    {
        ServeBack();
        var img = _rig.Image("x.png");
        // All of slot 2 and one of the two apps of slot 1 count as installed, so only slot 2 is
        // left with nothing to show.
        _rig.Installed("com.vov.two.a", "com.vov.two.b", "com.tarnwick.one.a");
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("22", "com.vov.two.b", img), ("21", "com.vov.two.a", img),
            ("12", "com.tarnwick.one.a", img), ("11", "com.free.one", img)));
        var ads = _rig.NewManager();
        _rig.Settle(ads);

        Assert.Equal(["com.tarnwick.one.a", "com.vov.two.a", "com.vov.two.b"], ads.InstalledApps);
        // Slot 1 keeps only the free app; slot 2 admits the installed ones (position 1 of two).
        Assert.Equal(["com.free.one", "com.vov.two.b"], ads.frontAdURL.Select(App));
    }

    [Fact]
    public void The_game_itself_is_never_shown_nor_counted_and_a_slot_of_only_itself_stays_blank()
    {
        ServeBack();
        var img = _rig.Image("x.png");
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("21", "com.me.game", img),
            ("13", "com.me.game", img), ("12", "com.other.b", img), ("11", "com.other.a", img)));
        // BundleID tells the manager which app is the game itself. That entry is left out before
        // positions are counted, so in slot 1 position 1 means "com.other.b".
        var ads = _rig.NewManager(a => a.BundleID = "com.me.game");
        _rig.Settle(ads);

        // Slot 1 has two eligible entries: position 1 is the second, not the game.
        Assert.Equal("com.other.b", App(ads.GetAdURL(1, false)));
        // Slot 2 ends with nothing eligible even after the fallback: a blank, inert banner, no endless re-runs.
        Assert.Equal("", ads.GetAdURL(2, false));
        Assert.Equal("empty", ads.GetAdTexture(2, false)!.Name);
        Assert.Equal(1, _rig.Web.Hits("main.json"));
    }

    [Fact]
    public void An_empty_slots_array_completes_with_no_banner()
    {
        ServeBack();
        // An empty array is a valid list: the run completes and is marked as updated, unlike a
        // list without "slots", which leaves the banners off.
        _rig.Web.Serve("main.json", "{\"slots\":[]}");
        var ads = _rig.NewManager();
        _rig.Settle(ads);
        Assert.Empty(ads.frontAdURL);
        Assert.True(ads.frontAdLastUpate > 0);
    }

    [Fact]
    public void Only_the_included_screen_positions_load_images()
    {
        ServeBack();
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("31", "com.s3", _rig.Image("s3.png")), ("21", "com.s2", _rig.Image("s2.png")), ("11", "com.s1", _rig.Image("s1.png"))));
        // Position 7 has no banner and does no harm; position 2 is left out, so its image is not
        // requested.
        var ads = _rig.NewManager(a => a.includedScreenIDs = [1, 3, 7]);
        _rig.Settle(ads);

        Assert.Equal(1, _rig.Web.Hits("s1.png"));
        Assert.Equal(0, _rig.Web.Hits("s2.png"));
        Assert.Equal(1, _rig.Web.Hits("s3.png"));
        Assert.Equal("empty", ads.GetAdTexture(2, false)!.Name);
        // Leaving out a position skips only its image. The banner keeps its place and address, so
        // the numbering of the others does not shift.
        Assert.Equal("com.s2", App(ads.GetAdURL(2, false)));
    }

    [Theory]
    [InlineData("garbage", "this is { not json")]
    [InlineData("array root", "[1,2,3]")]
    [InlineData("no slots", "{\"other\":[]}")]
    public void A_main_manifest_that_is_no_promotion_list_leaves_the_main_banners_off(string why, string body)
    {
        ServeBack();
        _rig.Web.Serve("main.json", body);
        var ads = _rig.NewManager();
        // The main set cannot become ready from such a body, so only the back set is waited for,
        // and Idle then gives the main one time to go wrong.
        _rig.Settle(ads, main: false);
        _rig.Idle();

        Assert.False(ads.fronadReady, why);
        ads.ResetMainBanners();
        _rig.Idle();
        Assert.False(ads.fronadReady, why);
        // The reset does not fetch the refused list again.
        Assert.Equal(1, _rig.Web.Hits("main.json"));
        Assert.Equal(0, _rig.Web.Hits("i.png"));
        Assert.Contains(_rig.Host.Log.Texts, t => t.StartsWith("Promotion: main promotion list", StringComparison.Ordinal));
    }

    // A bad entry is dropped with a log line and the well-formed slots still show; the apps are the banners' in order.
    [Theory]
    [InlineData("entry without imgurl", "{\"slots\":[{\"slotid\":\"11\",\"adurl\":\"https://a.test/?id=x\"}]}", "")]
    [InlineData("number entry", "{\"slots\":[5]}", "")]
    [InlineData("short slotid", "{\"slots\":[{\"slotid\":\"1\",\"adurl\":\"https://a.test/?id=x\",\"imgurl\":\"i.png\"}]}", "")]
    [InlineData("letter slot", "{\"slots\":[{\"slotid\":\"x1\",\"adurl\":\"https://a.test/?id=x\",\"imgurl\":\"i.png\"}]}", "")]
    [InlineData("starts at 2", "{\"slots\":[{\"slotid\":\"21\",\"adurl\":\"https://a.test/?id=x\",\"imgurl\":\"i.png\"}]}", "")]
    [InlineData("skips slot 2", "{\"slots\":[{\"slotid\":\"31\",\"adurl\":\"https://a.test/?id=x\",\"imgurl\":\"i.png\"},{\"slotid\":\"11\",\"adurl\":\"https://a.test/?id=y\",\"imgurl\":\"i.png\"}]}", "y")]
    [InlineData("slot 1 comes back", "{\"slots\":[{\"slotid\":\"11\",\"adurl\":\"https://a.test/?id=x\",\"imgurl\":\"i.png\"},{\"slotid\":\"21\",\"adurl\":\"https://a.test/?id=y\",\"imgurl\":\"i.png\"},{\"slotid\":\"12\",\"adurl\":\"https://a.test/?id=z\",\"imgurl\":\"i.png\"}]}", "z y")]
    public void A_malformed_main_entry_is_dropped_and_the_well_formed_slots_show(string why, string body, string apps)
    {
        ServeBack();
        _rig.Web.Serve("main.json", body);
        var ads = _rig.NewManager();
        _rig.Settle(ads);

        // The expected apps are in banner order, and an empty string means no banner. In "slot 1
        // comes back" the reading from the end takes z for slot 1 and y for slot 2, then drops x
        // because slot 1 is already past. In "skips slot 2" y is taken, and slot 3 is dropped
        // because slot 2 should have followed.
        var want = apps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => "https://a.test/?id=" + a).ToList();
        Assert.Equal(want, ads.frontAdURL);
        // Each row holds exactly one bad entry, so exactly one line about a dropped entry is
        // expected.
        Assert.Single(_rig.Host.Log.Texts, t => t.StartsWith("Promotion: main promotion list entry", StringComparison.Ordinal) && t.Contains("dropped"));
        Assert.False(string.IsNullOrEmpty(why));
    }
}
