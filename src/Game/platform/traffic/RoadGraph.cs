namespace FareRush;

/// <summary>The city's roads as a graph: intersections joined by road segments with lanes.</summary>
public sealed partial class RoadGraph
{
}
