namespace FareRush;

/// <summary>Money arithmetic: whole dollars in a 32-bit integer that saturates instead of wrapping.</summary>
public static class Money
{
    public static int Add(int money, int amount)
    {
        long sum = (long)money + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
