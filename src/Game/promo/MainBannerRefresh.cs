using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The main refresh of one promotion manager: fetches and keeps the main manifest once, gives every slot
/// one app (rotating the slots whose switch is on), loads the images and marks the main banners ready.
/// </summary>
public sealed class MainBannerRefresh(Ads ads, PromoImageCache images)
{
    public IEnumerator Run(List<bool>? checkAlreadyInstalled)
    {
        checkAlreadyInstalled ??= new List<bool>();

        if (ads.MainRootNode == null)
        {
            var transfer = ads.Track(ads.Web!.GetText(ads.frontURL));
            yield return transfer;
            if (transfer.Error != null)
            {
                ads.logingDebugger("QPX main manifest failed: " + transfer.Error);
                ads.LogOnce(ads.frontURL, "main promotion list failed (" + transfer.Error + ")");
                ads.Release(transfer);
                yield break;
            }
            var text = transfer.Text;
            ads.Release(transfer);
            var slots = PromoManifest.ParseSlots(text);
            if (slots == null)
            {
                ads.logingDebugger("QPX main manifest is not a promotion manifest");
                ads.LogOnce(ads.frontURL, "main promotion list is not a promotion list");
                yield break;
            }
            ads.MainRootNode = PromoManifest.KeepReversed(slots);
        }

        // Processing order is the file's reversed: entry n of it is entry (count - 1 - n) of the file.
        int count = (ads.MainRootNode["slots"] as System.Text.Json.Nodes.JsonArray)?.Count ?? 0;
        var entries = PromoManifest.ReadMainEntries(ads.MainRootNode, ads.frontURL, (at, why) =>
        {
            ads.logingDebugger($"QPX main manifest entry {count - at} of the file dropped: it {why}");
            ads.LogOnce(ads.frontURL, $"main promotion list entry {count - at} dropped: it {why}");
        });
        if (entries == null)
        {
            ads.logingDebugger("QPX main manifest holds a malformed entry");
            yield break;
        }

        // Grouping pass: the eligible entries of each slot.
        var QPX_SlotGroups = new List<PkgInputs>();
        int prevSlotVal = 0;
        foreach (var e in entries)
        {
            if (e.Slot != prevSlotVal)
            {
                QPX_SlotGroups.Add(new PkgInputs { id = e.Slot });
                prevSlotVal = e.Slot;
            }
            if (IsEligible(e.AdUrl, e.Slot, checkAlreadyInstalled)) QPX_SlotGroups[e.Slot - 1].SlotIDs.Add(e.Code);
        }

        // Fallback: a slot with nothing but installed apps admits them in one more run. A slot still
        // empty once it admits them (only the game itself) gets a blank banner rather than a new run.
        bool NeedToReRun = false;
        var flags = new List<bool>(QPX_SlotGroups.Count);
        for (int i = 0; i < QPX_SlotGroups.Count; i++)
        {
            bool admitted = i < checkAlreadyInstalled.Count && checkAlreadyInstalled[i];
            bool empty = QPX_SlotGroups[i].SlotIDs.Count == 0;
            if (empty && !admitted) NeedToReRun = true;
            flags.Add(admitted || empty);
        }
        if (NeedToReRun)
        {
            ads.StartSequence(ads.getFrontAds(flags));
            yield break;
        }

        // Selection pass: one entry per slot, at the slot's next rotation position.
        var chosen = new (string Ad, string Img)?[QPX_SlotGroups.Count];
        var curSlotID = new int[QPX_SlotGroups.Count];
        prevSlotVal = 0;
        int curSlotCount = 0;
        foreach (var e in entries)
        {
            if (!IsEligible(e.AdUrl, e.Slot, flags)) continue;
            int s = e.Slot;
            if (s != prevSlotVal)
            {
                curSlotCount = 0;
                int v = ads.Prefs.GetInt(PrefKeys.AdSlot(s - 1), 0);
                int n = QPX_SlotGroups[s - 1].SlotIDs.Count;
                curSlotID[s - 1] = v + 1 >= n || v + 1 < 0 ? 0 : v + 1;
                if (s <= 5 && SlotSwitch(s)) ads.Prefs.SetInt(PrefKeys.AdSlot(s - 1), curSlotID[s - 1]);
                prevSlotVal = s;
            }
            else curSlotCount++;
            if (curSlotCount == curSlotID[s - 1]) chosen[s - 1] = (e.AdUrl, e.ImgUrl);
        }
        foreach (var c in chosen)
        {
            ads.frontAdURL.Add(c?.Ad ?? "");
            ads.frontAdImgURL.Add(c?.Img ?? "");
        }

        // Every banner's image at once (bounded), so one slow server holds up no other banner.
        var wanted = new List<string?>(ads.frontAdURL.Count);
        for (int i = 0; i < ads.frontAdURL.Count; i++)
        {
            ads.frontBannerTex.Add(EmptyImage());
            bool skip = ads.includedScreenIDs.Count > 0 && !ads.includedScreenIDs.Contains(i + 1) || ads.frontAdImgURL[i].Length == 0;
            wanted.Add(skip ? null : ads.frontAdImgURL[i]);
        }
        yield return images.LoadAll(wanted, BannerLabel.Main, (i, img) => ads.frontBannerTex[i] = img, ads.ParallelFetches);

        yield return Wait.EndOfFrame;

        ads.MainBannersReady();
    }

    bool SlotSwitch(int slot) => slot switch
    {
        1 => ads.isAd1,
        2 => ads.isAd2,
        3 => ads.isAd3,
        4 => ads.isAd4,
        5 => ads.isAd5,
        _ => false,
    };

    bool IsEligible(string adUrl, int slot, List<bool> flags)
    {
        if (adUrl.Contains(ads.BundleID, StringComparison.Ordinal)) return false;
        bool admitted = flags.Count > 0 && slot - 1 < flags.Count && flags[slot - 1];
        return admitted || !ads.IsInstalled(adUrl);
    }

    /// <summary>An image of nothing, for a banner position that loads none.</summary>
    static Texture2D EmptyImage() => new(1, 1) { Name = "empty" };
}
