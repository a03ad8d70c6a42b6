namespace FareRush;

/// <summary>The folder of promotion image files, behind an interface so tests can fake the disk.</summary>
public interface IPromoCacheStore
{
    /// <summary>The cache's own folder; empty when there is none.</summary>
    string Folder { get; }
    bool Exists(string path);
    void WriteAllBytes(string path, byte[] bytes);
    void Delete(string path);
    DateTime GetLastWriteTime(string path);
    void SetLastWriteTime(string path, DateTime time);
    /// <summary>Files directly in the folder, not in subfolders.</summary>
    IEnumerable<string> ListFiles();
}

/// <summary>The cache on disk: a folder of its own, so nothing else lives where the clean-up deletes.</summary>
public sealed class DiskPromoCacheStore(string folder) : IPromoCacheStore
{
    public string Folder { get; } = string.IsNullOrWhiteSpace(folder) ? "" : Path.GetFullPath(folder);

    public bool Exists(string path) => File.Exists(path);

    public void WriteAllBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        // Written beside and moved over, so a crash never leaves half an image under the real name.
        var temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a short or empty file: it takes room and holds no image.
            try { File.Delete(temp); } catch (Exception) { /* the folder itself may be gone */ }
            throw;
        }
    }

    public void Delete(string path) => File.Delete(path);
    public DateTime GetLastWriteTime(string path) => File.GetLastWriteTime(path);
    public void SetLastWriteTime(string path, DateTime time) => File.SetLastWriteTime(path, time);

    public IEnumerable<string> ListFiles() =>
        Folder.Length > 0 && Directory.Exists(Folder) ? Directory.GetFiles(Folder) : Array.Empty<string>();
}
