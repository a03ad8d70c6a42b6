using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

public sealed partial class Ads
{
    /// <summary>
    /// The main refresh: fetches and keeps the main manifest once, gives every slot one app (rotating
    /// the slots whose switch is on), loads the images and turns <see cref="fronadReady"/> on.
    /// </summary>
    public IEnumerator getFrontAds(List<bool>? checkAlreadyInstalled)
    {
        checkAlreadyInstalled ??= new List<bool>();

        if (MainRootNode == null)
        {
            var transfer = Track(Web!.GetText(frontURL));
            yield return transfer;
            if (transfer.Error != null)
            {
                logingDebugger("QPX main manifest failed: " + transfer.Error);
                Release(transfer);
                yield break;
            }
            var text = transfer.Text;
            Release(transfer);
            var slots = ParseSlots(text);
            if (slots == null)
            {
                logingDebugger("QPX main manifest is not a promotion manifest");
                yield break;
            }
            // Processing order is the file's order reversed: the file lists the highest slot first.
            var reversed = new JsonArray();
            for (int n = slots.Count - 1; n >= 0; n--) reversed.Add(slots[n]?.DeepClone());
            MainRootNode = new JsonObject { ["slots"] = reversed };
        }

        var entries = ReadMainEntries();
        if (entries == null)
        {
            logingDebugger("QPX main manifest holds a malformed entry");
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
            StartSequence(getFrontAds(flags));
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
                int v = Prefs.GetInt(PrefKeys.AdSlot(s - 1), 0);
                int n = QPX_SlotGroups[s - 1].SlotIDs.Count;
                curSlotID[s - 1] = v + 1 >= n || v + 1 < 0 ? 0 : v + 1;
                if (s <= 5 && SlotSwitch(s)) Prefs.SetInt(PrefKeys.AdSlot(s - 1), curSlotID[s - 1]);
                prevSlotVal = s;
            }
            else curSlotCount++;
            if (curSlotCount == curSlotID[s - 1]) chosen[s - 1] = (e.AdUrl, e.ImgUrl);
        }
        foreach (var c in chosen)
        {
            frontAdURL.Add(c?.Ad ?? "");
            frontAdImgURL.Add(c?.Img ?? "");
        }

        for (int i = 0; i < frontAdURL.Count; i++)
        {
            frontBannerTex.Add(EmptyImage());
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) continue;
            if (frontAdImgURL[i].Length == 0) continue;
            Texture2D? loaded = null;
            yield return LoadBannerImage(frontAdImgURL[i], BannerLabel.Main, img => loaded = img);
            frontBannerTex[i] = loaded!;
        }

        yield return Wait.EndOfFrame;

        _frontadReady = true;
        _frontAdLastUpate = (float)Time.GameTime;
        AdCompletion();
    }

    bool SlotSwitch(int slot) => slot switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    bool IsEligible(string adUrl, int slot, List<bool> flags)
    {
        if (adUrl.Contains(BundleID, StringComparison.Ordinal)) return false;
        bool admitted = flags.Count > 0 && slot - 1 < flags.Count && flags[slot - 1];
        return admitted || !IsInstalled(adUrl);
    }

    bool IsInstalled(string adUrl)
    {
        foreach (var name in _InstalledApps)
            if (adUrl.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>An image of nothing, for a banner position that loads none.</summary>
    static Texture2D EmptyImage() => new(1, 1) { Name = "empty" };

    readonly record struct MainEntry(int Slot, string Code, string AdUrl, string ImgUrl);

    /// <summary>
    /// The kept document's entries in processing order, or null when one is malformed: a missing key,
    /// a short "slotid", no digit in its slot place, or slots that do not run 1, 2, 3 … in one block each.
    /// </summary>
    List<MainEntry>? ReadMainEntries()
    {
        if (MainRootNode?["slots"] is not JsonArray slots) return null;
        var list = new List<MainEntry>(slots.Count);
        int prev = 0;
        foreach (var node in slots)
        {
            var slotid = Str(node, "slotid");
            var ad = Str(node, "adurl");
            var img = Str(node, "imgurl");
            if (slotid == null || ad == null || img == null || slotid.Length < 2) return null;
            char d = slotid[^2];
            if (d is < '1' or > '9') return null;
            int s = d - '0';
            if (s != prev && s != prev + 1) return null;
            prev = s;
            list.Add(new MainEntry(s, slotid[^1].ToString(), ad, ResolveImage(frontURL, img)));
        }
        return list;
    }

    /// <summary>The "slots" array of a manifest text, or null when the text is no such document.</summary>
    static JsonArray? ParseSlots(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 })?["slots"] as JsonArray;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>An image address relative to its manifest (the shipped ones are) made absolute.</summary>
    static string ResolveImage(string manifestUrl, string img)
    {
        if (img.Length == 0 || Uri.TryCreate(img, UriKind.Absolute, out _)) return img;
        return Uri.TryCreate(manifestUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, img, out var r) ? r.AbsoluteUri : img;
    }

    static string? Str(JsonNode? node, string key)
    {
        try
        {
            return node is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (InvalidOperationException) { return null; }
    }
}
