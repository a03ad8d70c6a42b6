using System.Text;

namespace FareRush.Fuzzing;

/// <summary>
/// Odd versions of a good input: cut short, bits flipped, bytes put in or taken out, pieces repeated
/// until the input is large, JSON's own characters and awkward numbers dropped in, deep nesting.
/// Each edit is a handful of numbers, so a failing input is told, and shrunk, by them.
/// </summary>
public static class Mutations
{
    public readonly record struct Edit(int Kind, int At, int Length, int Pick);

    public const int Kinds = 9;

    static readonly byte[][] Tokens = new[]
    {
        "\"", "{", "}", "[", "]", ",", ":", "=", "#", "\n", "\r", "\0", "-", ".", "e", "null", "true", "[]", "{}", "\"\"",
        "1e999", "-1e999", "NaN", "-0", "99999999999999999999", "2147483648", "-2147483649", "0.0000001", "\uFEFF", "\u00e9", "\uFFFF",
        "# end\n", "# FareRush preferences v1\n", "\"slotid\":\"1\"", "\"level\":", "\"slots\":", "\u0000\u0000\u0000\rIHDR", "IDAT", "IEND",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public static byte[] Apply(byte[] seed, IEnumerable<Edit> edits)
    {
        var b = new List<byte>(seed);
        foreach (var e in edits)
        {
            int at = b.Count == 0 ? 0 : (int)((uint)e.At % (uint)(b.Count + 1));
            int len = Math.Min(e.Length, b.Count - at);
            switch (e.Kind)
            {
                case 0: b.RemoveRange(at, b.Count - at); break; // cut short
                case 1: if (at < b.Count) b[at] ^= (byte)(1 << (e.Pick & 7)); break; // a flipped bit
                case 2: if (at < b.Count) b[at] = (byte)e.Pick; break; // a byte overwritten
                case 3: b.RemoveRange(at, len); break; // bytes taken out
                case 4: b.InsertRange(at, Tokens[e.Pick % Tokens.Length]); break; // a token put in
                case 5: b.InsertRange(at, b.GetRange(at, len)); break; // a piece doubled
                case 6: // a piece repeated up to a large input
                    var piece = b.GetRange(at, Math.Max(1, len) > b.Count - at ? b.Count - at : Math.Max(1, len));
                    for (int n = 0; n < 1 + e.Pick * 16 && b.Count < 1 << 20 && piece.Count > 0; n++) b.InsertRange(at, piece);
                    break;
                case 7: // deep nesting
                    var open = Encoding.ASCII.GetBytes(e.Pick % 2 == 0 ? "[" : "{\"a\":");
                    for (int n = 0; n < 8 + e.Pick * 8; n++) b.InsertRange(at, open);
                    break;
                default: // a token in place of what was there
                    b.RemoveRange(at, len);
                    b.InsertRange(at, Tokens[e.Pick % Tokens.Length]);
                    break;
            }
        }
        return b.ToArray();
    }
}
