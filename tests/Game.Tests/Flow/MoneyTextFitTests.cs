/*
 * Loads the menu and the garage with a substitute font of fixed character width and inspects the
 * laid-out lines. EvenFont makes the widths predictable, and Fonts supplies the factors that both
 * tests run through. The font must be set on the runtime before the scene loads, which is why the
 * games are created without a scene.
 */
using FareRush.Engine;

namespace FareRush.Tests.Flow;

/// <summary>Money texts stay whole on screen, measured with fonts from narrow to wider than the game's bold one.</summary>
public class MoneyTextFitTests
{
    /// <summary>Every character the same advance, in ems.</summary>
    sealed class EvenFont(float em) : IFontMetrics
    {
        /// <summary>
        /// Width is characters times size times em: "2147483647 $" has 12 characters, so at size 12
        /// and 0.78 em it measures 112.32.
        /// </summary>
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * em;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    public static TheoryData<float> Fonts() => [0.5f, 0.55f, 0.62f, 0.7f, 0.78f];

    [Theory]
    [MemberData(nameof(Fonts))]
    public void The_menu_money_chip_keeps_the_largest_amount_on_one_line(float em)
    {
        var game = FlowGame.With((PrefKeys.TotalMoneySaved, int.MaxValue));
        game.Rt.Fonts = new EvenFont(em);
        game.Load(SceneNames.MainMenu);
        game.Host.Step();

        var label = game.Host.Find("MoneyText")!.GetComponent<Text>()!;
        Assert.Equal("2147483647 $", label.Value);
        Assert.Single(label.Lines());
        // The 0.01 allows for float rounding.
        Assert.True(label.PreferredWidth <= label.Rect.Width + 0.01f, $"{label.PreferredWidth} wide in {label.Rect.Width}");
        // The text may shrink to fit, but not below size 12.
        Assert.True(label.FontSize >= 12, $"font size {label.FontSize}");
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void The_garage_texts_never_leave_the_dollar_sign_alone_on_a_line(float em)
    {
        var game = new FlowGame();
        game.Rt.Fonts = new EvenFont(em);
        game.Load(SceneNames.Garage);

        foreach (var name in new[] { "InsufficientText", "VideoText" })
        {
            var lines = game.Host.Find(name)!.GetComponent<Text>()!.Lines();
            // A line starting with the dollar sign would mean the break fell between an amount and
            // its sign.
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith('$'));
        }
    }
}
