using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes PNG files into <see cref="ImageData"/>: every colour type and bit depth, palettes, transparency and
/// interlacing. The file's structure and the work it asks for are checked here before the decoder sees it:
/// the header's size against the caps, every chunk's bounds and CRC, and the image data inflated once into a
/// counter that stops as soon as it passes the exact size the header implies. The decoder (C ported with its
/// pointers) inflates everything it is given without a bound of its own, so only a file that passed these checks
/// ever reaches it.
/// </summary>
public static class PngPictures
{
    private static readonly Lock s_decoder = new();

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The first pixel, the steps between pixels and the steps between rows of each interlacing pass.</summary>
    private static readonly (int X, int Y, int DX, int DY)[] s_adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>What the header chunk says about the picture.</summary>
    internal readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;
    }

    /// <summary>Width and height from the header, before any decoding; throws <see cref="BundleError"/> for anything but a PNG.</summary>
    public static (int Width, int Height) ReadSize(byte[] png, string what = "picture")
    {
        var header = ReadHeader(png, what);
        return (header.Width, header.Height);
    }

    /// <summary>The header chunk, checked field by field; throws <see cref="BundleError"/> for anything but a PNG.</summary>
    internal static PngHeader ReadHeader(byte[] png, string what = "picture")
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleError($"{what} is not a PNG file");
        if (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8)) != 13) throw new BundleError($"{what} has a header chunk of the wrong length");
        var width = ReadLength(png, 16);
        var height = ReadLength(png, 20);
        if (width <= 0 || height <= 0) throw new BundleError($"{what} has no pixels");
        int depth = png[24], type = png[25];
        var depthAllowed = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => throw new BundleError($"{what} has an unknown colour type {type}"),
        };
        if (!depthAllowed) throw new BundleError($"{what} has a bit depth of {depth}, which colour type {type} does not allow");
        if (png[26] != 0 || png[27] != 0) throw new BundleError($"{what} uses an unknown compression or filter method");
        if (png[28] > 1) throw new BundleError($"{what} uses an unknown interlace method {png[28]}");
        return new PngHeader(width, height, depth, type, png[28] == 1);
    }

    /// <summary>
    /// The exact number of bytes the image data inflates to for <paramref name="header"/>: each row of each pass
    /// is one filter byte and its pixels' bits rounded up to whole bytes.
    /// </summary>
    internal static long RawSize(PngHeader header)
    {
        static long Rows(long width, long height, int bitsPerPixel) =>
            width == 0 || height == 0 ? 0 : height * (1 + (width * bitsPerPixel + 7) / 8);
        if (!header.Interlaced) return Rows(header.Width, header.Height, header.BitsPerPixel);
        long total = 0;
        foreach (var (x, y, dx, dy) in s_adam7)
        {
            long w = header.Width > x ? (header.Width - x + dx - 1) / dx : 0;
            long h = header.Height > y ? (header.Height - y + dy - 1) / dy : 0;
            total += Rows(w, h, header.BitsPerPixel);
        }
        return total;
    }

    /// <summary>Decodes <paramref name="png"/>; throws <see cref="BundleError"/> for anything but a PNG within the caps.</summary>
    public static ImageData Decode(byte[] png, int maxWidth, int maxHeight, string what = "picture")
    {
        var header = ReadHeader(png, what);
        if (header.Width > maxWidth || header.Height > maxHeight)
            throw new BundleError($"{what} is {header.Width}x{header.Height} pixels, larger than the {maxWidth}x{maxHeight} allowed");
        var data = ImageDataChunks(png, header, what);
        CheckInflatedSize(png, data, RawSize(header), header, what);

        ImageResult decoded;
        // The decoder keeps its failure reason in one field for the whole process; bundles load on pool threads.
        try { lock (s_decoder) decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) // the decoder reports what it cannot read by throwing; it only ever refuses the picture
        {
            throw new BundleError($"{what} cannot be decoded: {ex.Message}", ex);
        }
        if (decoded.Width != header.Width || decoded.Height != header.Height || decoded.Data.Length != (long)header.Width * header.Height * 4)
            throw new BundleError($"{what} does not match its own header");
        var image = new ImageData(header.Width, header.Height);
        decoded.Data.CopyTo(image.Rgba, 0);
        return image;
    }

    /// <summary>
    /// Walks the chunks after the header to the end chunk and returns where the image data lies. Everything the
    /// decoder would act on is checked here, so that what is inflated below is exactly what it inflates.
    /// </summary>
    private static List<(int Start, int Length)> ImageDataChunks(byte[] png, PngHeader header, string what)
    {
        var data = new List<(int, int)>();
        bool palette = false, ended = false;
        var at = 8;
        while (!ended)
        {
            if (png.Length - at < 12) throw new BundleError($"{what} is cut short (no end chunk)");
            var length = ReadLength(png, at);
            if (length < 0 || length > png.Length - at - 12) throw new BundleError($"{what} has a chunk that runs past the end of the file");
            var type = png.AsSpan(at + 4, 4);
            foreach (var c in type)
                if (!char.IsAsciiLetter((char)c)) throw new BundleError($"{what} has a chunk with an invalid name");
            if (Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)) != BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)))
                throw new BundleError($"{what} is damaged: the CRC of its {System.Text.Encoding.ASCII.GetString(type)} chunk does not match");
            if (at == 8) { at += 12 + length; continue; } // the header, read already
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    throw new BundleError($"{what} has a second header chunk");
                case "PLTE":
                    if (palette) throw new BundleError($"{what} has two palettes");
                    if (data.Count > 0) throw new BundleError($"{what} has its palette after the image data");
                    if (header.ColorType is 0 or 4) throw new BundleError($"{what} has a palette its colour type does not allow");
                    if (length == 0 || length % 3 != 0 || length / 3 > 256) throw new BundleError($"{what} has a palette of the wrong length");
                    palette = true;
                    break;
                case "IDAT":
                    data.Add((at + 8, length));
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Ancillary chunks (a lower-case first letter) may be skipped; an unknown critical one changes how
                    // the rest is read (an Apple-optimised file's "CgBI" does), so such a file is refused.
                    if (char.IsAsciiLetterUpper((char)type[0]))
                        throw new BundleError($"{what} has a chunk '{System.Text.Encoding.ASCII.GetString(type)}' this decoder does not know");
                    break;
            }
            at += 12 + length;
        }
        if (header.ColorType == 3 && !palette) throw new BundleError($"{what} uses a palette but has none");
        if (data.Count == 0) throw new BundleError($"{what} has no image data");
        return data;
    }

    /// <summary>
    /// Inflates the image data into a counter, never into memory: a file whose data would inflate past
    /// <paramref name="expected"/> bytes is refused as soon as it does, and so is one that ends short.
    /// </summary>
    private static void CheckInflatedSize(byte[] png, List<(int Start, int Length)> data, long expected, PngHeader header, string what)
    {
        long total = 0;
        try
        {
            using var inflater = new ZLibStream(new ChunkDataStream(png, data), CompressionMode.Decompress);
            var sink = new byte[16 * 1024];
            int read;
            while ((read = inflater.Read(sink, 0, sink.Length)) > 0)
                if ((total += read) > expected)
                    throw new BundleError($"{what}'s image data inflates to more than the {expected} bytes a {header.Width}x{header.Height} picture of {header.BitsPerPixel} bits per pixel{(header.Interlaced ? ", interlaced," : "")} needs");
        }
        catch (InvalidDataException ex)
        {
            throw new BundleError($"{what}'s image data is not valid compressed data: {ex.Message}", ex);
        }
        if (total < expected) throw new BundleError($"{what}'s image data ends short: {total} of the {expected} bytes its header needs");
    }

    private static int ReadLength(byte[] b, int at) =>
        b[at] > 0x7F ? -1 : (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    /// <summary>The data of the image data chunks, read in order as one stream without copying them together.</summary>
    private sealed class ChunkDataStream(byte[] file, List<(int Start, int Length)> pieces) : Stream
    {
        private int _piece, _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_piece < pieces.Count)
            {
                var (start, length) = pieces[_piece];
                var left = length - _offset;
                if (left > 0)
                {
                    var n = Math.Min(left, buffer.Length);
                    file.AsSpan(start + _offset, n).CopyTo(buffer);
                    _offset += n;
                    return n;
                }
                _piece++;
                _offset = 0;
            }
            return 0;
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
