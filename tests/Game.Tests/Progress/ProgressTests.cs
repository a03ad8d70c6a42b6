/*
 * Pins the exact preference key strings, which existing saves depend on, and the limits of money
 * addition.
 */
namespace FareRush.Tests.Progress;

public class ProgressTests
{
    [Theory]
    [InlineData(1, "SavedLevel1")]
    [InlineData(15, "SavedLevel15")]
    [InlineData(18, "SavedLevel18")]
    public void Completion_keys_carry_the_level_number_without_leading_zeros(int level, string key) =>
        Assert.Equal(key, PrefKeys.SavedLevel(level));

    [Theory]
    [InlineData(0, "QPX_ADSlot_0")]
    [InlineData(4, "QPX_ADSlot_4")]
    public void Promotion_slot_keys_use_the_slot_number_less_one(int index, string key) =>
        Assert.Equal(key, PrefKeys.AdSlot(index));

    /// <summary>
    /// The second row would pass int.MaxValue by 990 and wrap to a negative sum; it must stop at
    /// int.MaxValue instead. Spending the whole balance gives exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 500)]
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5000, -5000, 0)]
    public void Money_additions_saturate_instead_of_wrapping(int money, int amount, int expected) =>
        Assert.Equal(expected, Money.Add(money, amount));
}
