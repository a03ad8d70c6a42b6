using FareRush.Engine.RaylibBackend;

namespace FareRush.Smoke;

/// <summary>The game draws its text in the font it ships, whatever fonts the machine has.</summary>
public sealed class ShippedFontTests
{
    [Theory]
    [InlineData(false, "DejaVuSans.ttf")]
    [InlineData(true, "DejaVuSans-Bold.ttf")]
    public void The_shipped_face_is_found_before_any_of_the_machine(bool bold, string file)
    {
        var found = FontFinder.Find(bold);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "fonts", file), found);

        var face = Rasterised.Make(found!, 32, FontFinder.Codepoints());
        Assert.NotNull(face);
        face!.Free();
    }
}
