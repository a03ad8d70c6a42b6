using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>Which refresh asks for an image; only the diagnostics differ.</summary>
public enum BannerLabel { Main, Backscreen }

public sealed partial class Ads
{
    /// <summary>30 days in ticks: a cache file unused this long is deleted.</summary>
    public const long CacheMaxAgeTicks = 25_920_000_000_000;

    /// <summary>Image keys and stamps whose transfer is under way, shared by both refreshes.</summary>
    readonly HashSet<(string Key, int Stamp)> _inFlight = new();

    public void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    /// <summary>True when the image must be loaded: unless this key is already held with this very stamp.</summary>
    public bool DownloadData(string URL, int TimeStamp) =>
        !(CachedURLs.TryGetValue(URL, out var held) && held == TimeStamp && CachedTextures.ContainsKey(URL));

    /// <summary>
    /// Loads one banner image through the memory cache, then the disk cache, then the network, and
    /// hands it to <paramref name="done"/>. A step of the caller's sequence: it waits on its transfer.
    /// </summary>
    IEnumerator LoadBannerImage(string u, BannerLabel label, Action<Texture2D> done)
    {
        var (k, t) = ImageAddress.Split(u);
        string tag = label == BannerLabel.Main ? "Main" : "Backscreen";
        bool retried = false;
        while (true)
        {
            if (!DownloadData(k, t))
            {
                done(CachedTextures[k]);
                yield break;
            }

            // The other refresh may be fetching this very image: wait for it and take it from memory.
            var flight = (k, t);
            if (_inFlight.Contains(flight))
            {
                while (_inFlight.Contains(flight)) yield return null;
                continue;
            }

            var p = ImageAddress.CachePath(CacheStore!.Folder, k, t);
            bool exists = p != null && SafeExists(p);
            bool rewrite = false;
            WebTransfer transfer;
            if (exists && UseCaching && !retried)
            {
                if (label == BannerLabel.Main) logingDebugger("A local file was found and caching is enabled! (Main)");
                transfer = Track(Web!.GetTexture(GameWebClient.FileUrl(p!)));
            }
            else
            {
                if (label == BannerLabel.Main) logingDebugger("Re-downloading (main) banner from URL: " + u);
                transfer = Track(Web!.GetTexture(u));
                rewrite = true;
            }

            _inFlight.Add(flight);
            yield return transfer;
            _inFlight.Remove(flight);

            if (!rewrite && (transfer.Error != null || transfer.ImageError != null))
            {
                // The cached copy cannot be read: drop it and fetch the image once from the network.
                logingDebugger($"QPX Image ({tag}) cached file unreadable: {transfer.Error ?? transfer.ImageError}");
                Release(transfer);
                TryCache(() => CacheStore.Delete(p!), tag, "delete");
                retried = true;
                continue;
            }

            if (rewrite && transfer.Error == null && transfer.ImageTooLarge)
            {
                // Kept on disk it would be read and refused again at every start.
                logingDebugger($"QPX Image ({tag}) refused, not cached: {transfer.ImageError}");
            }
            else if (rewrite && transfer.Error == null && p != null)
            {
                if (label == BannerLabel.Main) logingDebugger("QPX Image (Main) WritingAllBytes!");
                TryCache(() =>
                {
                    CacheStore.WriteAllBytes(p, transfer.Bytes);
                    CacheStore.SetLastWriteTime(p, Clock.Now);
                }, tag, "write");
            }
            else if (rewrite && transfer.Error != null)
            {
                logingDebugger($"QPX Image ({tag}) download failed: {transfer.Error}");
            }
            else if (!rewrite)
            {
                TryCache(() => CacheStore.SetLastWriteTime(p!, Clock.Now), tag, "set last write time");
            }

            var image = transfer.Texture;
            SetCachedTexture(k, t, image);
            Release(transfer);
            done(image);
            yield break;
        }
    }

    /// <summary>
    /// Fetches into the disk cache, one at a time, every image a later start may show and this one has
    /// not loaded: the other apps of each rotating slot and the back-press apps not drawn this time.
    /// </summary>
    IEnumerator WarmDiskCache()
    {
        if (!UseCaching || string.IsNullOrEmpty(CacheStore?.Folder)) yield break;
        var wanted = new List<string>();
        foreach (var e in ReadMainEntries() ?? [])
        {
            if (e.AdUrl.Contains(BundleID, StringComparison.Ordinal)) continue;
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(e.Slot)) continue;
            wanted.Add(e.ImgUrl);
        }
        wanted.AddRange(backAdURL);
        foreach (var u in wanted.Distinct())
        {
            if (u.Length == 0) continue;
            var (k, t) = ImageAddress.Split(u);
            var p = ImageAddress.CachePath(CacheStore!.Folder, k, t);
            if (!DownloadData(k, t) || p == null || SafeExists(p)) continue;
            yield return LoadBannerImage(u, BannerLabel.Backscreen, _ => { });
        }
    }

    bool SafeExists(string p)
    {
        try { return CacheStore!.Exists(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void TryCache(Action io, string tag, string what)
    {
        try { io(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logingDebugger($"QPX Image ({tag}) File IO Exception with {what}: " + e.Message);
        }
    }

    /// <summary>Deletes cache files whose last use is 30 days or more ago; runs once per manager.</summary>
    public void OldCacheCleanFunc()
    {
        CacheSessionCleaned = true;
        var store = CacheStore;
        if (store == null || string.IsNullOrEmpty(store.Folder)) return;
        long now = Clock.Now.Ticks;
        IEnumerable<string> files;
        try { files = store.ListFiles().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logingDebugger("QPX cache clean-up could not list the folder: " + e.Message);
            return;
        }
        foreach (var f in files)
        {
            try
            {
                if (now >= store.GetLastWriteTime(f).Ticks + CacheMaxAgeTicks) store.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logingDebugger("QPX cache clean-up could not delete a file: " + e.Message);
            }
        }
    }
}
