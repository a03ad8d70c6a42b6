using System.Numerics;

namespace FareRush;

/// <summary>
/// The city's layout in numbers: a 5 x 5 grid of streets 125 m apart with Grand Avenue through the
/// middle, the harbour along the south edge and the park north-west of the centre. One unit is one metre;
/// +X is east, +Z is north.
/// </summary>
public static class CityPlan
{
    /// <summary>X of the north-south streets, west to east (columns A to E).</summary>
    public static readonly float[] ColumnX = [-250, -125, 0, 125, 250];
    /// <summary>Z of the east-west streets, south to north (rows 1 to 5).</summary>
    public static readonly float[] RowZ = [-250, -125, 0, 125, 250];

    public static readonly string[] ColumnNames = ["West Street", "Elm Street", "Central Street", "Oak Street", "East Street"];
    public static readonly string[] RowNames = ["Harbour Road", "Mill Street", "Grand Avenue", "Park Street", "North Street"];

    public const int AvenueRow = 2;
    public const float StreetWidth = 12f;
    public const float AvenueWidth = 16f;
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.12f;
    /// <summary>The quay's edge: beyond it (further south) lies the water.</summary>
    public const float QuayEdgeZ = -272f;
    /// <summary>Outer edge of the built-up area on the west, east and north.</summary>
    public const float CityEdge = 305f;
    public const float ChunkSize = 150f;

    public static float RowWidth(int row) => row == AvenueRow ? AvenueWidth : StreetWidth;
    public static float ColumnWidth(int col) => StreetWidth;
    public static float LaneOffset(float width) => width == AvenueWidth ? 4f : 3f;

    public static string NodeName(int col, int row) => $"{(char)('A' + col)}{row + 1}";
    public static Vector3 NodePosition(int col, int row) => new(ColumnX[col], 0, RowZ[row]);

    /// <summary>The park fills the block between Elm and Central Street, Grand Avenue and Park Street.</summary>
    public static bool IsPark(int col, int row) => col == 1 && row == 2;

    public static RoadGraph BuildGraph()
    {
        var g = new RoadGraph();
        var nodes = new RoadNode[ColumnX.Length, RowZ.Length];
        for (int r = 0; r < RowZ.Length; r++)
            for (int c = 0; c < ColumnX.Length; c++)
                nodes[c, r] = g.AddNode(NodeName(c, r), NodePosition(c, r));
        for (int r = 0; r < RowZ.Length; r++)
            for (int c = 0; c + 1 < ColumnX.Length; c++)
                g.Connect(nodes[c, r], nodes[c + 1, r], RowNames[r], RowWidth(r), LaneOffset(RowWidth(r)));
        for (int c = 0; c < ColumnX.Length; c++)
            for (int r = 0; r + 1 < RowZ.Length; r++)
                g.Connect(nodes[c, r], nodes[c, r + 1], ColumnNames[c], ColumnWidth(c), LaneOffset(ColumnWidth(c)));
        return g;
    }
}
