using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>Which refresh asks for an image; only the diagnostics differ.</summary>
public enum BannerLabel { Main, Backscreen }

/// <summary>
/// The banner images of one promotion manager: loads each through the manager's memory cache, then the
/// disk cache, then the network; keeps the disk cache warm for a later start and deletes files left unused.
/// </summary>
public sealed class PromoImageCache(Ads ads)
{
    /// <summary>30 days in ticks: a cache file unused this long is deleted.</summary>
    public const long CacheMaxAgeTicks = 25_920_000_000_000;

    /// <summary>Image keys and stamps whose transfer is under way, shared by both refreshes.</summary>
    readonly HashSet<(string Key, int Stamp)> _inFlight = new();

    IPromoCacheStore Store => ads.CacheStore!;

    /// <summary>
    /// Loads one banner image through the memory cache, then the disk cache, then the network, and
    /// hands it to <paramref name="done"/>. A step of the caller's sequence: it waits on its transfer.
    /// </summary>
    public IEnumerator LoadBannerImage(string u, BannerLabel label, Action<Texture2D> done)
    {
        var (k, t) = ImageAddress.Split(u);
        string tag = label == BannerLabel.Main ? "Main" : "Backscreen";
        bool retried = false;
        while (true)
        {
            if (!ads.DownloadData(k, t))
            {
                done(ads.CachedTextures[k]);
                yield break;
            }

            // The other refresh may be fetching this very image: wait for it and take it from memory.
            var flight = (k, t);
            if (_inFlight.Contains(flight))
            {
                while (_inFlight.Contains(flight)) yield return null;
                continue;
            }

            var p = ImageAddress.CachePath(Store.Folder, k, t);
            bool exists = p != null && SafeExists(p);
            bool rewrite = false;
            WebTransfer transfer;
            if (exists && ads.UseCaching && !retried)
            {
                if (label == BannerLabel.Main) ads.logingDebugger("A local file was found and caching is enabled! (Main)");
                transfer = ads.Track(ads.Web!.GetTexture(GameWebClient.FileUrl(p!)));
            }
            else
            {
                if (label == BannerLabel.Main) ads.logingDebugger("Re-downloading (main) banner from URL: " + u);
                transfer = ads.Track(ads.Web!.GetTexture(u));
                rewrite = true;
            }

            _inFlight.Add(flight);
            yield return transfer;
            _inFlight.Remove(flight);

            if (!rewrite && (transfer.Error != null || transfer.ImageError != null))
            {
                // The cached copy cannot be read: drop it and fetch the image once from the network.
                ads.logingDebugger($"QPX Image ({tag}) cached file unreadable: {transfer.Error ?? transfer.ImageError}");
                ads.Release(transfer);
                TryCache(() => Store.Delete(p!), tag, "delete");
                retried = true;
                continue;
            }

            if (rewrite && transfer.Error == null && transfer.ImageTooLarge)
            {
                // Kept on disk it would be read and refused again at every start.
                ads.logingDebugger($"QPX Image ({tag}) refused, not cached: {transfer.ImageError}");
            }
            else if (rewrite && transfer.Error == null && p != null)
            {
                if (label == BannerLabel.Main) ads.logingDebugger("QPX Image (Main) WritingAllBytes!");
                TryCache(() =>
                {
                    Store.WriteAllBytes(p, transfer.Bytes);
                    Store.SetLastWriteTime(p, ads.Clock.Now);
                }, tag, "write");
            }
            else if (rewrite && transfer.Error != null)
            {
                ads.logingDebugger($"QPX Image ({tag}) download failed: {transfer.Error}");
            }
            else if (!rewrite)
            {
                TryCache(() => Store.SetLastWriteTime(p!, ads.Clock.Now), tag, "set last write time");
            }

            var image = transfer.Texture;
            ads.SetCachedTexture(k, t, image);
            ads.Release(transfer);
            done(image);
            yield break;
        }
    }

    /// <summary>
    /// Fetches into the disk cache, one at a time, every image a later start may show and this one has
    /// not loaded: the other apps of each rotating slot and the back-press apps not drawn this time.
    /// </summary>
    public IEnumerator WarmDiskCache()
    {
        if (!ads.UseCaching || string.IsNullOrEmpty(ads.CacheStore?.Folder)) yield break;
        var wanted = new List<string>();
        foreach (var e in PromoManifest.ReadMainEntries(ads.MainRootNode, ads.frontURL) ?? [])
        {
            if (e.AdUrl.Contains(ads.BundleID, StringComparison.Ordinal)) continue;
            if (ads.includedScreenIDs.Count > 0 && !ads.includedScreenIDs.Contains(e.Slot)) continue;
            wanted.Add(e.ImgUrl);
        }
        wanted.AddRange(ads.backAdURL);
        foreach (var u in wanted.Distinct())
        {
            if (u.Length == 0) continue;
            var (k, t) = ImageAddress.Split(u);
            var p = ImageAddress.CachePath(Store.Folder, k, t);
            if (!ads.DownloadData(k, t) || p == null || SafeExists(p)) continue;
            yield return LoadBannerImage(u, BannerLabel.Backscreen, _ => { });
        }
    }

    /// <summary>Deletes the cache files whose last use is 30 days or more ago.</summary>
    public void DeleteOldFiles()
    {
        var store = ads.CacheStore;
        if (store == null || string.IsNullOrEmpty(store.Folder)) return;
        long now = ads.Clock.Now.Ticks;
        IEnumerable<string> files;
        try { files = store.ListFiles().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ads.logingDebugger("QPX cache clean-up could not list the folder: " + e.Message);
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
                ads.logingDebugger("QPX cache clean-up could not delete a file: " + e.Message);
            }
        }
    }

    bool SafeExists(string p)
    {
        try { return Store.Exists(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void TryCache(Action io, string tag, string what)
    {
        try { io(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ads.logingDebugger($"QPX Image ({tag}) File IO Exception with {what}: " + e.Message);
        }
    }
}
