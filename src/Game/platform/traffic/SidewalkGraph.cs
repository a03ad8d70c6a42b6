/*
 * Turns the road graph into a walking network that pedestrians follow link by link. Build first
 * sets four corners round each node and rings them with four links, then joins the corners of
 * neighbouring nodes with two pavement links per road. That order matters, since the road pass
 * looks up corners the node pass stored. Connect enters each link in the graph's list and at both
 * its corners, which is where a walker finds its next way.
 */
using System.Numerics;

namespace FareRush;

/// <summary>
/// Where people walk: the pavement corners at every junction, joined along the pavements and, across
/// each road meeting the junction, by a crossing. Built from the road graph, whose roads run
/// east-west or north-south.
/// </summary>
public sealed class SidewalkGraph
{
    public sealed class Corner
    {
        public required int Id { get; init; }
        public required Vector3 Position { get; init; }
        public List<Link> Links { get; } = new();
    }

    /// <summary>
    /// As a record it compares by value: two links with the same A, B and Crossing count as equal.
    /// </summary>
    public sealed record Link(Corner A, Corner B, bool Crossing)
    {
        /// <summary>
        /// The corner passed must be an end of this link: anything but A gives A, with no check.
        /// </summary>
        public Corner Other(Corner c) => c == A ? B : A;
        public Vector3 Middle => (A.Position + B.Position) / 2;
    }

    public List<Corner> Corners { get; } = new();
    public List<Link> Links { get; } = new();

    public static SidewalkGraph Build(RoadGraph roads, float pavementWidth, float pavementHeight)
    {
        var g = new SidewalkGraph();
        var corners = new Dictionary<(int Node, int Sx, int Sz), Corner>();
        foreach (var n in roads.Nodes)
        {
            float hz = HalfWidth(n, northSouth: true), hx = HalfWidth(n, northSouth: false);
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                {
                    // The north-south road's width sets the X offset and the east-west road's the
                    // Z offset. With a 12 wide north-south road and 3 wide pavement, X is 6 + 1.5
                    // = 7.5 either side.
                    var c = new Corner
                    {
                        Id = g.Corners.Count,
                        Position = n.Position + new Vector3(sx * (hz + pavementWidth / 2), pavementHeight, sz * (hx + pavementWidth / 2)),
                    };
                    g.Corners.Add(c);
                    corners[(n.Id, sx, sz)] = c;
                }
            bool north = false, south = false, east = false, west = false;
            foreach (var e in n.Edges)
            {
                var d = e.Other(n).Position - n.Position;
                if (MathF.Abs(d.Z) > MathF.Abs(d.X)) { if (d.Z > 0) north = true; else south = true; }
                else { if (d.X > 0) east = true; else west = true; }
            }
            // A side without a road still gets its link, as plain pavement, so the ring stays
            // closed.
            g.Connect(corners[(n.Id, -1, 1)], corners[(n.Id, 1, 1)], north);
            g.Connect(corners[(n.Id, -1, -1)], corners[(n.Id, 1, -1)], south);
            g.Connect(corners[(n.Id, 1, -1)], corners[(n.Id, 1, 1)], east);
            g.Connect(corners[(n.Id, -1, -1)], corners[(n.Id, -1, 1)], west);
        }
        foreach (var e in roads.Edges)
        {
            var (a, b) = (e.A, e.B);
            var d = b.Position - a.Position;
            if (MathF.Abs(d.Z) > MathF.Abs(d.X))
            {
                // Ordering the ends makes the link run between the corners that face each other,
                // not across a junction.
                if (d.Z < 0) (a, b) = (b, a); // a south, b north
                g.Connect(corners[(a.Id, 1, 1)], corners[(b.Id, 1, -1)], false);
                g.Connect(corners[(a.Id, -1, 1)], corners[(b.Id, -1, -1)], false);
            }
            else
            {
                if (d.X < 0) (a, b) = (b, a); // a west, b east
                g.Connect(corners[(a.Id, 1, 1)], corners[(b.Id, -1, 1)], false);
                g.Connect(corners[(a.Id, 1, -1)], corners[(b.Id, -1, -1)], false);
            }
        }
        return g;
    }

    void Connect(Corner a, Corner b, bool crossing)
    {
        var l = new Link(a, b, crossing);
        Links.Add(l);
        a.Links.Add(l);
        b.Links.Add(l);
    }

    // Half-width of the road through the node along one axis (the widest road there when none runs that way).
    static float HalfWidth(RoadNode n, bool northSouth)
    {
        float best = 0;
        foreach (var e in n.Edges)
        {
            var d = e.Other(n).Position - n.Position;
            bool ns = MathF.Abs(d.Z) > MathF.Abs(d.X);
            if (ns == northSouth) best = MathF.Max(best, e.Width / 2);
        }
        // At a dead end with one 12 wide road, both directions give 6.
        return best > 0 ? best : n.JunctionRadius;
    }
}
