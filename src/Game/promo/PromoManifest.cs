using System.Text.Json;
using System.Text.Json.Nodes;

namespace FareRush;

/// <summary>One entry of the main manifest in processing order: its slot, entry code, click URL and absolute image URL.</summary>
public readonly record struct MainEntry(int Slot, string Code, string AdUrl, string ImgUrl);

/// <summary>Reads the promotion manifests: their "slots" array, the main manifest's entries, image addresses and app ids.</summary>
public static class PromoManifest
{
    /// <summary>The "slots" array of a manifest text, or null when the text is no such document.</summary>
    public static JsonArray? ParseSlots(string text)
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

    /// <summary>The main manifest kept in processing order: the file's order reversed, as the file lists the highest slot first.</summary>
    public static JsonObject KeepReversed(JsonArray slots)
    {
        var reversed = new JsonArray();
        for (int n = slots.Count - 1; n >= 0; n--) reversed.Add(Clone(slots[n]));
        return new JsonObject { ["slots"] = reversed };
    }

    /// <summary>The back-press manifest kept in file order.</summary>
    public static JsonObject KeepInOrder(JsonArray slots)
    {
        var kept = new JsonArray();
        foreach (var n in slots) kept.Add(Clone(n));
        return new JsonObject { ["slots"] = kept };
    }

    /// <summary>
    /// A copy of one entry; null for one that cannot be read at all (an object naming a key twice is
    /// only found out when it is first read), so it is dropped as a malformed entry.
    /// </summary>
    static JsonNode? Clone(JsonNode? node)
    {
        try { return node?.DeepClone(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// The kept main document's entries in processing order, or null when it holds no "slots" list. A
    /// malformed entry (a missing key, a short "slotid", no digit in its slot place) and one whose slot
    /// breaks the order (slots run 1, 2, 3 … in one block each: a slot that skips ahead, or comes back
    /// after the next one began) is dropped and told to <paramref name="dropped"/>; the rest are kept.
    /// </summary>
    public static List<MainEntry>? ReadMainEntries(JsonNode? root, string manifestUrl, Action<int, string>? dropped = null)
    {
        if (root?["slots"] is not JsonArray slots) return null;
        var list = new List<MainEntry>(slots.Count);
        int prev = 0, at = -1;
        foreach (var node in slots)
        {
            at++;
            var slotid = Str(node, "slotid");
            var ad = Str(node, "adurl");
            var img = Str(node, "imgurl");
            if (slotid == null || ad == null || img == null)
            {
                dropped?.Invoke(at, "lacks a text \"slotid\", \"adurl\" or \"imgurl\"");
                continue;
            }
            char d = slotid.Length >= 2 ? slotid[^2] : '?';
            if (d is < '1' or > '9')
            {
                dropped?.Invoke(at, $"has the slot id '{Short(slotid)}', which names no slot 1 to 9");
                continue;
            }
            int s = d - '0';
            if (s != prev && s != prev + 1)
            {
                dropped?.Invoke(at, s <= prev ? $"comes back to slot {s} after slot {prev}" : $"skips to slot {s} after slot {prev}");
                continue;
            }
            prev = s;
            list.Add(new MainEntry(s, slotid[^1].ToString(), ad, ResolveImage(manifestUrl, img)));
        }
        return list;
    }

    static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>An image address relative to its manifest (the shipped ones are) made absolute.</summary>
    public static string ResolveImage(string manifestUrl, string img)
    {
        if (img.Length == 0 || Uri.TryCreate(img, UriKind.Absolute, out _)) return img;
        return Uri.TryCreate(manifestUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, img, out var r) ? r.AbsoluteUri : img;
    }

    /// <summary>The app id in a click URL: the text between its first and second "=" (or to the end).</summary>
    public static string? AppId(string clickUrl)
    {
        int a = clickUrl.IndexOf('=');
        if (a < 0) return null;
        int b = clickUrl.IndexOf('=', a + 1);
        return b < 0 ? clickUrl[(a + 1)..] : clickUrl[(a + 1)..b];
    }

    /// <summary>A string member of an entry; null when the entry is no object or the member no string.</summary>
    public static string? Str(JsonNode? node, string key)
    {
        try
        {
            return node is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return null; }
    }
}
