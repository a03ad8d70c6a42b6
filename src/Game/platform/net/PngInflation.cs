using System.Buffers.Binary;
using System.IO.Compression;

namespace FareRush;

/// <summary>
/// How far a PNG's compressed pixels inflate, found before any decoder sees them. The header declares
/// the size, but the decoder would grow its buffer for whatever the stream holds: a one-pixel file of a
/// quarter megabyte can unpack to hundreds of megabytes. Inflating into a small scratch buffer and
/// stopping just past what the declared size needs costs a little time and no memory.
/// </summary>
public static class PngInflation
{
    /// <summary>Bytes past the declared size that a sound encoder never needs but a sloppy one might write.</summary>
    public const int Margin = 4096;

    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>
    /// The raw (filtered, uncompressed) size that the header's width, height, depth, colour type and
    /// interlacing need, or -1 when the header is missing or makes no sense.
    /// </summary>
    public static long NeededBytes(ReadOnlySpan<byte> png)
    {
        if (!IsPng(png) || png.Length < 8 + 8 + 13) return -1;
        var ihdr = png[8..];
        if (BinaryPrimitives.ReadInt32BigEndian(ihdr) != 13 || !ihdr[4..8].SequenceEqual("IHDR"u8)) return -1;
        long w = BinaryPrimitives.ReadUInt32BigEndian(ihdr[8..]), h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[12..]);
        int depth = ihdr[16], colour = ihdr[17], interlace = ihdr[20];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (w == 0 || h == 0 || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return -1;
        long bitsPerPixel = channels * depth;
        long Rows(long pw, long ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * bitsPerPixel + 7) / 8);
        if (interlace == 0) return Rows(w, h);
        // Adam7: seven passes over sub-grids, each row with its own filter byte.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p]);
        return total;
    }

    /// <summary>
    /// True when the PNG's image data inflates to more than <paramref name="limit"/> bytes. A stream that
    /// is broken or ends early is left for the decoder to reject.
    /// </summary>
    public static bool InflatesPast(byte[] png, long limit)
    {
        using var idat = new IdatStream(png);
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var scratch = new byte[64 * 1024];
        long total = 0;
        try
        {
            int n;
            while ((n = z.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > limit) return true;
            }
        }
        catch (InvalidDataException) { }
        return false;
    }

    /// <summary>The data of every IDAT chunk, one after the other, read in place.</summary>
    sealed class IdatStream : Stream
    {
        readonly byte[] _png;
        int _chunk = 8, _at, _left;

        public IdatStream(byte[] png)
        {
            _png = png;
            NextIdat();
        }

        void NextIdat()
        {
            _left = 0;
            while (_chunk + 12 <= _png.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(_png.AsSpan(_chunk));
                if (len < 0 || _chunk + 12L + len > _png.Length) { _chunk = _png.Length; return; }
                bool idat = _png.AsSpan(_chunk + 4, 4).SequenceEqual("IDAT"u8);
                int data = _chunk + 8;
                _chunk = data + len + 4;
                if (idat && len > 0)
                {
                    _at = data;
                    _left = len;
                    return;
                }
            }
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left == 0) NextIdat();
            if (_left == 0) return 0;
            int n = Math.Min(count, _left);
            Array.Copy(_png, _at, buffer, offset, n);
            _at += n;
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
