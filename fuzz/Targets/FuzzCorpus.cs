/*
 * Supplies the well-formed inputs that fuzzing starts from, as byte arrays chosen by target name,
 * which the --corpus option writes out as seed files. The names repeat the keys of
 * ReaderTargets.ByName, so a target added there needs a case here or asking for its seeds throws.
 */
using System.Text;

namespace FareRush.Fuzzing;

/// <summary>The good inputs each target's odd ones are made from: the shipped files and small hand-made ones.</summary>
public static class FuzzCorpus
{
    public static IReadOnlyList<byte[]> Seeds(string target)
    {
        var content = ReaderTargets.ContentDir;
        byte[] Shipped(params string[] parts) => File.ReadAllBytes(Path.Combine([content, .. parts]));
        // Only the chosen case touches the disk. Image paths are sorted before two are taken,
        // keeping the choice independent of directory order.
        return target switch
        {
            "prefs" =>
            [
                Encoding.UTF8.GetBytes("# FareRush preferences v1\nAgedSaved=1\nLevelNo=3\nSavedLevel1=1\nTotalMoneySaved=12500\n# end\n"),
                Encoding.UTF8.GetBytes("# FareRush preferences v1\r\nMute=1\r\n# end\r\n"),
                Encoding.UTF8.GetBytes("# FareRush preferences v1\n# end\n"),
            ],
            "levels" => [Shipped(LevelTable.FileName)],
            "cars" => [Shipped("city", CarTable.FileName)],
            "main-manifest" => [Shipped(PromoDefaults.Folder, "Main.json")],
            "back-manifest" => [Shipped(PromoDefaults.Folder, "Backpress.json")],
            "image" => [.. Directory.GetFiles(Path.Combine(content, PromoDefaults.Folder), "*.png").Order().Take(2).Select(File.ReadAllBytes),
                FareRush.Tests.TestPng.Solid(6, 3, 30, 140, 220)],
            _ => throw new ArgumentException("no such target: " + target),
        };
    }
}
