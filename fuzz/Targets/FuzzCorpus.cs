/*
 * Supplies starting inputs for fuzzing the readers in ReaderTargets. A caller asks Seeds for a
 * target by name, and Mutations.Apply can then turn a returned array into odd variants, working on
 * its own copy of the bytes. The manifest seeds only make sense together with the fake web in
 * ReaderTargets.ReadManifest, which serves the image names they list.
 */
using System.Text;

namespace FareRush.Fuzzing;

/// <summary>The good inputs each target's odd ones are made from: the shipped files and small hand-made ones.</summary>
public static class FuzzCorpus
{
    // Lists whose images are answers that are no image, a banner cut short, an image on another host.
    const string HostileMain = """
        {"slots":[
          {"slotid":"31","adurl":"https://s.test/d?id=com.a","imgurl":"page.png?1"},
          {"slotid":"21","adurl":"https://s.test/d?id=com.b","imgurl":"start.jpg?2"},
          {"slotid":"22","adurl":"https://s.test/d?id=com.c","imgurl":"https://elsewhere.test/x.png?1"},
          {"slotid":"11","adurl":"https://s.test/d?id=com.d","imgurl":"empty.png"},
          {"slotid":"12","adurl":"https://s.test/d?id=com.e","imgurl":"cut.png?3"},
          {"slotid":"13","adurl":"https://s.test/d?id=com.f","imgurl":"tow_truck.png?1"}]}
        """;
    /// <summary>
    /// The image names must match paths in ReaderTargets.Answers: b2 gets the first half of a
    /// shipped PNG, b4 seven bytes of a JPEG. Rename one there and this seed no longer reaches that
    /// failure.
    /// </summary>
    const string HostileBack = """
        {"slots":[
          {"slotid":"b1","adurl":"https://s.test/d?id=com.a","imgurl":"page.png?1"},
          {"slotid":"b2","adurl":"https://s.test/d?id=com.b","imgurl":"cut.png"},
          {"slotid":"b3","adurl":"https://s.test/d?id=com.c","imgurl":"city_bus.png?1"},
          {"slotid":"b4","adurl":"https://s.test/d?id=com.d","imgurl":"start.jpg"}]}
        """;

    /// <summary>
    /// Takes the same names as the keys of ReaderTargets.ByName, so a new target needs an arm here
    /// too; an unknown name throws.
    /// </summary>
    public static IReadOnlyList<byte[]> Seeds(string target)
    {
        // Shipped seeds are read from disk on each call, and a missing file throws.
        var content = ReaderTargets.ContentDir;
        byte[] Shipped(params string[] parts) => File.ReadAllBytes(Path.Combine([content, .. parts]));
        // Only the chosen arm runs, so asking for "prefs" touches no content file.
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
            "main-manifest" => [Shipped(PromoDefaults.Folder, "Main.json"), Encoding.UTF8.GetBytes(HostileMain)],
            "back-manifest" => [Shipped(PromoDefaults.Folder, "Backpress.json"), Encoding.UTF8.GetBytes(HostileBack)],
            "image" => [.. Directory.GetFiles(Path.Combine(content, PromoDefaults.Folder), "*.png").Order().Take(2).Select(File.ReadAllBytes),
                FareRush.Tests.TestPng.Solid(6, 3, 30, 140, 220)],
            _ => throw new ArgumentException("no such target: " + target),
        };
    }
}
