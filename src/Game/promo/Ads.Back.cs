using System.Collections;
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

public sealed partial class Ads
{
    /// <summary>Duplicate comparisons the back-press collecting pass does in one frame at most.</summary>
    const long ComparisonsPerFrame = 200_000;

    /// <summary>
    /// The back-press refresh: fetches and keeps the back-press manifest once, lists its apps without
    /// duplicates (and without installed ones where enough remain), shuffles them, loads the first
    /// <see cref="LimitBackAd"/> images and turns <see cref="backReady"/> on.
    /// </summary>
    public IEnumerator getBackScreenAds(bool checkAlreadyInstalled)
    {
        if (BackscreenRootNode == null)
        {
            var transfer = Track(Web!.GetText(bacURL));
            yield return transfer;
            if (transfer.Error != null)
            {
                logingDebugger("QPX back-press manifest failed: " + transfer.Error);
                Release(transfer);
                yield break;
            }
            var slots = ParseSlots(transfer.Text);
            Release(transfer);
            if (slots == null)
            {
                logingDebugger("QPX back-press manifest is not a promotion manifest");
                yield break;
            }
            BackscreenRootNode = new JsonObject { ["slots"] = slots.DeepClone() };
        }

        // App ids of the listed click URLs, worked out once each rather than at every comparison.
        var listedIds = new List<string?>(backAdBannerURL.Count);
        foreach (var listed in backAdBannerURL) listedIds.Add(AppId(listed));
        long comparisons = 0;
        foreach (var node in (JsonArray)BackscreenRootNode["slots"]!)
        {
            var ad = Str(node, "adurl");
            var img = Str(node, "imgurl");
            if (ad == null || img == null)
            {
                logingDebugger("QPX back-press manifest holds a malformed entry");
                yield break;
            }
            bool found = !checkAlreadyInstalled && IsInstalled(ad);
            for (int k = 0; k < listedIds.Count; k++)
            {
                var id = listedIds[k];
                if (id == null)
                {
                    logingDebugger("QPX back-press click URL without an app id: " + backAdBannerURL[k]);
                    yield break;
                }
                if (ad.Contains(id, StringComparison.Ordinal)) found = true;
            }
            comparisons += listedIds.Count;
            if (!found)
            {
                backAdBannerURL.Add(ad);
                backAdURL.Add(ResolveImage(bacURL, img));
                listedIds.Add(AppId(ad));
            }
            // A manifest of thousands of apps costs millions of comparisons: spread them over frames
            // so the game never stands still for it. Ordinary manifests never get here.
            if (comparisons >= ComparisonsPerFrame)
            {
                comparisons = 0;
                yield return null;
            }
        }

        if (!checkAlreadyInstalled && backAdBannerURL.Count < LimitBackAd)
        {
            StartSequence(getBackScreenAds(true));
            yield break;
        }

        for (int i = 0; i < backAdBannerURL.Count; i++)
        {
            int j = Random.Range(i, backAdBannerURL.Count);
            (backAdBannerURL[i], backAdBannerURL[j]) = (backAdBannerURL[j], backAdBannerURL[i]);
            (backAdURL[i], backAdURL[j]) = (backAdURL[j], backAdURL[i]);
        }

        for (int i = 0; i < LimitBackAd; i++)
        {
            if (i >= backAdURL.Count)
            {
                logingDebugger("QPX back-press manifest holds too few distinct apps");
                yield break;
            }
            Texture2D? loaded = null;
            yield return LoadBannerImage(backAdURL[i], BannerLabel.Backscreen, img => loaded = img);
            backAdTex.Add(loaded!);
        }

        yield return Wait.EndOfFrame;

        _backReady = true;
        _backAdLastUpate = (float)Time.GameTime;
        AdCompletion();
    }

    /// <summary>The app id in a click URL: the text between its first and second "=" (or to the end).</summary>
    public static string? AppId(string clickUrl)
    {
        int a = clickUrl.IndexOf('=');
        if (a < 0) return null;
        int b = clickUrl.IndexOf('=', a + 1);
        return b < 0 ? clickUrl[(a + 1)..] : clickUrl[(a + 1)..b];
    }
}
