using System.Collections;
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

public sealed partial class Ads
{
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
            foreach (var listed in backAdBannerURL)
            {
                var id = AppId(listed);
                if (id == null)
                {
                    logingDebugger("QPX back-press click URL without an app id: " + listed);
                    yield break;
                }
                if (ad.Contains(id, StringComparison.Ordinal)) found = true;
            }
            if (!found)
            {
                backAdBannerURL.Add(ad);
                backAdURL.Add(ResolveImage(bacURL, img));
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
