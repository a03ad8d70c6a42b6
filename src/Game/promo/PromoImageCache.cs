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
    /// Only bytes that decode as an image are written to the disk, under the extension their own format
    /// names; an answer that is none is refused, marked on disk with its stamp and not fetched again
    /// until the stamp changes. With <paramref name="keep"/> off the image goes to disk only, not to memory.
    /// </summary>
    public IEnumerator LoadBannerImage(string u, BannerLabel label, Action<Texture2D> done, bool keep = true)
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
                if (!keep) yield break;
                continue;
            }

            if (IsRefused(k, t))
            {
                var none = Placeholder.Refused();
                if (keep) ads.SetCachedTexture(k, t, none);
                done(none);
                yield break;
            }

            var p = FindCached(k, t);
            bool rewrite = false;
            WebTransfer transfer;
            if (p != null && ads.UseCaching && !retried)
            {
                if (label == BannerLabel.Main) ads.logingDebugger("A local file was found and caching is enabled! (Main)");
                transfer = ads.Track(ads.Web!.GetTexture(GameWebClient.FileUrl(p)));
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
                ads.LogOnce(p!, "cached banner image unreadable, fetching it again");
                ads.Release(transfer);
                TryCache(() => Store.Delete(p!), tag, "delete");
                retried = true;
                continue;
            }

            Texture2D image;
            if (rewrite && transfer.Error == null && !transfer.IsImage)
            {
                // Kept on disk it would be read and refused again at every start; the mark keeps it from
                // being fetched again, by this manager or the next, until the stamp changes.
                ads.logingDebugger($"QPX Image ({tag}) refused, not cached: {transfer.ImageError}");
                ads.LogOnce(u, "banner image refused (" + transfer.ImageError + ")");
                MarkRefused(k, t, tag);
                image = Placeholder.Refused();
            }
            else if (rewrite && transfer.Error == null)
            {
                var target = ImageAddress.CachePath(Store.Folder, k, t, transfer.ImageExtension!);
                if (target != null)
                {
                    if (label == BannerLabel.Main) ads.logingDebugger("QPX Image (Main) WritingAllBytes!");
                    TryCache(() =>
                    {
                        Store.WriteAllBytes(target, transfer.Bytes);
                        Store.SetLastWriteTime(target, GameClock.Now(ads.Runtime));
                    }, tag, "write");
                }
                image = transfer.Texture;
            }
            else if (rewrite)
            {
                ads.logingDebugger($"QPX Image ({tag}) download failed: {transfer.Error}");
                ads.LogOnce(u, "banner image download failed (" + transfer.Error + ")");
                image = transfer.Texture;
            }
            else
            {
                TryCache(() => Store.SetLastWriteTime(p!, GameClock.Now(ads.Runtime)), tag, "set last write time");
                image = transfer.Texture;
            }

            if (keep) ads.SetCachedTexture(k, t, image);
            ads.Release(transfer);
            done(image);
            yield break;
        }
    }

    /// <summary>
    /// Loads the images of <paramref name="urls"/> side by side, at most <paramref name="parallel"/> at a
    /// time, and hands each to <paramref name="done"/> with its position; a null address is passed over.
    /// One slow server holds up only its own image.
    /// </summary>
    public IEnumerator LoadAll(IReadOnlyList<string?> urls, BannerLabel label, Action<int, Texture2D> done, int parallel)
    {
        int next = 0, running = 0;
        parallel = Math.Max(1, parallel);
        IEnumerator One(int i)
        {
            yield return LoadBannerImage(urls[i]!, label, img => done(i, img));
            running--;
        }
        while (next < urls.Count || running > 0)
        {
            while (running < parallel && next < urls.Count)
            {
                int i = next++;
                if (urls[i] == null) continue;
                running++;
                ads.StartSequence(One(i));
            }
            if (running > 0) yield return null;
        }
    }

    /// <summary>The cache file of an image key and stamp, under whichever image extension it was kept; null when there is none.</summary>
    string? FindCached(string k, int t)
    {
        if (string.IsNullOrEmpty(Store.Folder)) return null;
        foreach (var ext in ImageAddress.ImageExtensions)
            if (ImageAddress.CachePath(Store.Folder, k, t, ext) is { } p && SafeExists(p)) return p;
        return null;
    }

    /// <summary>Whether the answer for this key and stamp was refused, in this run or an earlier one.</summary>
    bool IsRefused(string k, int t) =>
        ads.RefusedThisRun.Contains((k, t))
        || ImageAddress.CachePath(Store.Folder, k, t, ImageAddress.RefusedExtension) is { } p && SafeExists(p);

    void MarkRefused(string k, int t, string tag)
    {
        ads.RefusedThisRun.Add((k, t));
        if (ImageAddress.CachePath(Store.Folder, k, t, ImageAddress.RefusedExtension) is not { } p) return;
        TryCache(() =>
        {
            Store.WriteAllBytes(p, []);
            Store.SetLastWriteTime(p, GameClock.Now(ads.Runtime));
        }, tag, "mark refused");
    }

    /// <summary>
    /// Fetches into the disk cache, one at a time, every image a later start may show and this one has
    /// not loaded: the other apps of each rotating slot and the back-press apps not drawn this time.
    /// They go to disk only: memory holds the shown images alone.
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
            if (!ads.DownloadData(k, t) || FindCached(k, t) != null || IsRefused(k, t)) continue;
            yield return LoadBannerImage(u, BannerLabel.Backscreen, _ => { }, keep: false);
        }
    }

    /// <summary>Deletes the cache files whose last use is 30 days or more ago.</summary>
    public void DeleteOldFiles()
    {
        var store = ads.CacheStore;
        if (store == null || string.IsNullOrEmpty(store.Folder)) return;
        long now = GameClock.Now(ads.Runtime).Ticks;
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
