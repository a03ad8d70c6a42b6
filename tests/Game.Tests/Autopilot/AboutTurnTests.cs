using System.Numerics;

namespace FareRush.Tests.Autopilot;

/// <summary>
/// Ways that turn about, and the half circle the autopilot drives instead: the planner's about-turn
/// (lane end, across, back), one that runs back at once on a slant, one that ends running back, one back
/// along the same line, and ways that only turn or go round a block.
/// </summary>
public class AboutTurnTests
{
    static List<Vector3> Way(params float[] xz) => Enumerable.Range(0, xz.Length / 2).Select(k => new Vector3(xz[2 * k], 0, xz[2 * k + 1])).ToList();

    /// <summary>The sharpest bend between two stretches of the way, in degrees.</summary>
    static float SharpestBend(List<Vector3> points)
    {
        float worst = 0;
        for (int i = 1; i + 1 < points.Count; i++)
        {
            var a = points[i] - points[i - 1];
            var b = points[i + 1] - points[i];
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1);
            worst = MathF.Max(worst, MathF.Acos(dot) * 180 / MathF.PI);
        }
        return worst;
    }

    [Theory]
    // way, turns about, bend left once rounded (degrees, at most)
    [InlineData("lane end, across, back", new[] { 0f, 0, 10, 0, 10, 3.5f, -10, 3.5f }, true, 30)]
    [InlineData("back at once on a slant", new[] { 0f, 0, 10, 0, 0, 3.5f, -10, 3.5f }, true, 30)]
    [InlineData("ends running back", new[] { 0f, 0, 10, 0, 10, 3.5f, 4, 3.5f }, true, 30)]
    [InlineData("ends running back on a slant", new[] { 0f, 0, 10, 0, 0, 3.5f }, true, 30)]
    [InlineData("back along the same line", new[] { 0f, 0, 10, 0, 2, 0 }, true, 180)]
    [InlineData("a right turn", new[] { 0f, 0, 10, 0, 10, 10 }, false, 90)]
    [InlineData("round a block", new[] { 0f, 0, 20, 0, 20, 20, 0, 20 }, false, 90)]
    public void A_way_that_turns_about_is_found_and_rounded_where_there_is_room(string way, float[] xz, bool turnsAbout, float bendLeft)
    {
        var points = Way(xz);
        Assert.True(turnsAbout == LaneRoutes.HasAboutTurn(points), way);
        var rounded = new List<Vector3>(points);
        Route.RoundAboutTurns(rounded, AutopilotFigures.Shipped.IntoJunction);
        if (!turnsAbout) Assert.Equal(points, rounded);
        Assert.True(SharpestBend(rounded) <= bendLeft + 0.01f, $"{way}: a bend of {SharpestBend(rounded):F0} degrees left");
        // The way still ends where it did.
        Assert.Equal(points[^1], rounded[^1]);
    }
}
