using FareRush.Engine;

namespace FareRush;

/// <summary>The store addresses the menus open; built here from fixed parts, never taken from outside.</summary>
public static class StoreLinks
{
    const string Store = "https://store.farerush.example/apps";

    /// <summary>This game's own store identifier.</summary>
    public const string BundleId = "com.farerush.taxi";
    /// <summary>The maker's name on the store.</summary>
    public const string DeveloperId = "FareRush Games";

    /// <summary>The store page listing the maker's games.</summary>
    public static string DeveloperPage(string developerId = DeveloperId) => Store + "/developer?id=" + Uri.EscapeDataString(developerId);

    /// <summary>This app's details page: the query ends in "id=" followed by the store identifier.</summary>
    public static string DetailsPage(string bundleId) => Store + "/details?id=" + Uri.EscapeDataString(bundleId);

    /// <summary>Opens an address the game built, through the device (web addresses only).</summary>
    public static void Open(Device device, string url, DebugLog log) => device.OpenUrl(url, log);
}
