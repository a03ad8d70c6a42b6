using FareRush.Engine.RaylibBackend;

namespace FareRush.Smoke;

/// <summary>Faces rasterised before the window exists: no GPU is touched until they are uploaded.</summary>
public sealed class FontAheadTests
{
    [SkippableFact]
    public void A_face_is_rasterised_without_a_window_and_a_missing_file_gives_none()
    {
        var path = FontFinder.Find(bold: false);
        Skip.If(path == null, "No TrueType font on this machine");
        var codepoints = FontFinder.Codepoints();

        var face = Rasterised.Make(path!, 32, codepoints);
        Assert.NotNull(face);
        face!.Free();
        face.Free(); // a second time changes nothing

        Assert.Null(Rasterised.Make(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"), 32, codepoints));
    }
}
