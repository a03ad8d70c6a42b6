using System.Text.Json.Nodes;

namespace FareRush.Tests.Content;

/// <summary>A private copy of the shipped content folder that a test may change, deleted with the test.</summary>
sealed class ContentCopy : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("farerush-content-");

    public ContentCopy()
    {
        var from = new GameSettings().ContentDir;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public string Dir => Path.Combine(_root.FullName, "content");
    public string DataDir => Path.Combine(_root.FullName, "data");

    /// <summary>Reads a content file as JSON (comments allowed), lets <paramref name="change"/> edit it and writes it back.</summary>
    public void Edit(string relativePath, Action<JsonNode> change)
    {
        var path = Path.Combine(Dir, relativePath);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    public GameSettings Settings => new() { ContentDir = Dir, DataDir = DataDir, CacheDir = Path.Combine(DataDir, "cache"), TrafficSeed = 7 };

    public void Dispose() => _root.Delete(recursive: true);
}
