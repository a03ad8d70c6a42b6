namespace FareRush;

/// <summary>
/// Where the promotion system's transfers go. Each call starts one transfer and returns at once; the
/// caller waits on it with <c>yield return transfer</c> and reads it once <see cref="WebTransfer.IsDone"/>.
/// </summary>
public interface IWebClient
{
    WebTransfer GetText(string url);
    WebTransfer GetBytes(string url);
    /// <summary>A transfer whose bytes are decoded as an image; the placeholder stands in for one that is none.</summary>
    WebTransfer GetTexture(string url);
}
