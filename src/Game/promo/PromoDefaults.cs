namespace FareRush;

/// <summary>The shipped manifests the promotion manager reads when no server is configured.</summary>
public static class PromoDefaults
{
    public const string Folder = "promo";

    public static string MainUrl(string contentDir) => GameWebClient.FileUrl(Path.Combine(contentDir, Folder, "Main.json"));
    public static string BackUrl(string contentDir) => GameWebClient.FileUrl(Path.Combine(contentDir, Folder, "Backpress.json"));
}
