using System.Collections;
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The back-press refresh of one promotion manager: fetches and keeps the back-press manifest once, lists
/// its apps without duplicates (and without installed ones where enough remain), shuffles them, loads the
/// first <see cref="Ads.LimitBackAd"/> images and marks the back-press banners ready.
/// </summary>
public sealed class BackBannerRefresh(Ads ads, PromoImageCache images)
{
    /// <summary>Duplicate comparisons the collecting pass does in one frame at most.</summary>
    const long ComparisonsPerFrame = 200_000;

    public IEnumerator Run(bool checkAlreadyInstalled)
    {
        if (ads.BackscreenRootNode == null)
        {
            var transfer = ads.Track(ads.Web!.GetText(ads.bacURL));
            yield return transfer;
            if (transfer.Error != null)
            {
                ads.logingDebugger("QPX back-press manifest failed: " + transfer.Error);
                ads.LogOnce(ads.bacURL, "exit promotion list failed (" + transfer.Error + ")");
                ads.Release(transfer);
                yield break;
            }
            var slots = PromoManifest.ParseSlots(transfer.Text);
            ads.Release(transfer);
            if (slots == null)
            {
                ads.logingDebugger("QPX back-press manifest is not a promotion manifest");
                ads.LogOnce(ads.bacURL, "exit promotion list is not a promotion list");
                yield break;
            }
            ads.BackscreenRootNode = PromoManifest.KeepInOrder(slots);
        }

        // App ids of the listed click URLs, worked out once each rather than at every comparison.
        var listedIds = new List<string?>(ads.backAdBannerURL.Count);
        foreach (var listed in ads.backAdBannerURL) listedIds.Add(PromoManifest.AppId(listed));
        long comparisons = 0;
        foreach (var node in (JsonArray)ads.BackscreenRootNode["slots"]!)
        {
            var ad = PromoManifest.Str(node, "adurl");
            var img = PromoManifest.Str(node, "imgurl");
            if (ad == null || img == null)
            {
                ads.logingDebugger("QPX back-press manifest holds a malformed entry");
                yield break;
            }
            bool found = !checkAlreadyInstalled && ads.IsInstalled(ad);
            for (int k = 0; k < listedIds.Count; k++)
            {
                var id = listedIds[k];
                if (id == null)
                {
                    ads.logingDebugger("QPX back-press click URL without an app id: " + ads.backAdBannerURL[k]);
                    yield break;
                }
                if (ad.Contains(id, StringComparison.Ordinal)) found = true;
            }
            comparisons += listedIds.Count;
            if (!found)
            {
                ads.backAdBannerURL.Add(ad);
                ads.backAdURL.Add(PromoManifest.ResolveImage(ads.bacURL, img));
                listedIds.Add(PromoManifest.AppId(ad));
            }
            // A manifest of thousands of apps costs millions of comparisons: spread them over frames
            // so the game never stands still for it. Ordinary manifests never get here.
            if (comparisons >= ComparisonsPerFrame)
            {
                comparisons = 0;
                yield return null;
            }
        }

        if (!checkAlreadyInstalled && ads.backAdBannerURL.Count < ads.LimitBackAd)
        {
            ads.StartSequence(ads.getBackScreenAds(true));
            yield break;
        }

        for (int i = 0; i < ads.backAdBannerURL.Count; i++)
        {
            int j = ads.Random.Range(i, ads.backAdBannerURL.Count);
            (ads.backAdBannerURL[i], ads.backAdBannerURL[j]) = (ads.backAdBannerURL[j], ads.backAdBannerURL[i]);
            (ads.backAdURL[i], ads.backAdURL[j]) = (ads.backAdURL[j], ads.backAdURL[i]);
        }

        // The shown images side by side (bounded); a list of too few apps loads what it has, then stops.
        int shown = Math.Min(ads.LimitBackAd, ads.backAdURL.Count);
        var loaded = new Texture2D?[shown];
        yield return images.LoadAll(ads.backAdURL.Take(shown).ToList()!, BannerLabel.Backscreen, (i, img) => loaded[i] = img, ads.ParallelFetches);
        foreach (var img in loaded) ads.backAdTex.Add(img!);
        if (shown < ads.LimitBackAd)
        {
            ads.logingDebugger("QPX back-press manifest holds too few distinct apps");
            ads.LogOnce(ads.bacURL, "exit promotion list holds too few distinct apps");
            yield break;
        }

        yield return Wait.EndOfFrame;

        ads.BackBannersReady();
    }
}
