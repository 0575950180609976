using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>
/// A small PNG encoder for tests: every colour type and bit depth, palettes and transparency chunks, Adam7
/// interlacing (the seven passes written one after the other), every row filter in turn and the image data split
/// over several chunks, as optimisers and editors write them. It also gives the RGBA each file must decode to.
/// </summary>
public static class TestPng
{
    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly (int X, int Y, int DX, int DY)[] s_adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new ArgumentOutOfRangeException(nameof(colorType)) };

    /// <summary>A picture's samples, row by row and channel by channel, each below 2^depth.</summary>
    public sealed record Picture(int Width, int Height, int ColorType, int BitDepth, int[] Samples)
    {
        /// <summary>RGB triples, for colour type 3.</summary>
        public byte[]? Palette { get; init; }
        /// <summary>The tRNS chunk's data: the transparent sample(s) as 16-bit values, or the palette's alphas.</summary>
        public byte[]? Transparency { get; init; }
    }

    /// <summary>
    /// Samples from <paramref name="seed"/>; with <paramref name="transparent"/> a tRNS chunk is added and some
    /// pixels hit its key (at 16 bits, others share only the key's high byte and must stay opaque).
    /// </summary>
    public static Picture Make(int width, int height, int colorType, int depth, bool transparent, int seed = 7)
    {
        var random = new Random(seed);
        var channels = Channels(colorType);
        var max = (1 << depth) - 1;
        var paletteSize = colorType == 3 ? Math.Min(1 << depth, 200) : 0;
        var samples = new int[width * height * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = colorType == 3 ? random.Next(paletteSize) : random.Next(max + 1);

        byte[]? palette = null, trns = null;
        if (colorType == 3)
        {
            palette = new byte[paletteSize * 3];
            random.NextBytes(palette);
            if (transparent)
            {
                // Shorter than the palette: the entries past it are opaque.
                trns = new byte[Math.Max(1, paletteSize / 2)];
                random.NextBytes(trns);
            }
        }
        else if (transparent && colorType is 0 or 2)
        {
            var key = Enumerable.Range(0, channels).Select(_ => random.Next(max + 1)).ToArray();
            trns = new byte[channels * 2];
            for (var c = 0; c < channels; c++) BinaryPrimitives.WriteUInt16BigEndian(trns.AsSpan(c * 2), (ushort)key[c]);
            for (var p = 0; p < width * height; p += 3)
                for (var c = 0; c < channels; c++)
                    samples[p * channels + c] = key[c];
            if (depth == 16)
                for (var p = 1; p < width * height; p += 6)
                    for (var c = 0; c < channels; c++)
                        samples[p * channels + c] = key[c] ^ 1;
        }
        return new Picture(width, height, colorType, depth, samples) { Palette = palette, Transparency = trns };
    }

    /// <summary>The RGBA, 8 bits a channel, that a correct decoder gives for <paramref name="p"/>.</summary>
    public static byte[] ExpectedRgba(Picture p)
    {
        var channels = Channels(p.ColorType);
        var rgba = new byte[p.Width * p.Height * 4];
        // Low depths are stretched to the full range; 16 bits keep their high byte.
        byte Scale(int v) => p.BitDepth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => (byte)(v * 255 / ((1 << p.BitDepth) - 1)) };
        int Key(int c) => BinaryPrimitives.ReadUInt16BigEndian(p.Transparency.AsSpan(c * 2));
        for (var i = 0; i < p.Width * p.Height; i++)
        {
            var s = p.Samples.AsSpan(i * channels, channels);
            var o = rgba.AsSpan(i * 4, 4);
            switch (p.ColorType)
            {
                case 0:
                    o[0] = o[1] = o[2] = Scale(s[0]);
                    o[3] = p.Transparency != null && s[0] == Key(0) ? (byte)0 : (byte)255;
                    break;
                case 2:
                    o[0] = Scale(s[0]); o[1] = Scale(s[1]); o[2] = Scale(s[2]);
                    o[3] = p.Transparency != null && s[0] == Key(0) && s[1] == Key(1) && s[2] == Key(2) ? (byte)0 : (byte)255;
                    break;
                case 3:
                    p.Palette.AsSpan(s[0] * 3, 3).CopyTo(o);
                    o[3] = p.Transparency != null && s[0] < p.Transparency.Length ? p.Transparency[s[0]] : (byte)255;
                    break;
                case 4:
                    o[0] = o[1] = o[2] = Scale(s[0]);
                    o[3] = Scale(s[1]);
                    break;
                default:
                    o[0] = Scale(s[0]); o[1] = Scale(s[1]); o[2] = Scale(s[2]); o[3] = Scale(s[3]);
                    break;
            }
        }
        return rgba;
    }

    /// <summary>The PNG file of <paramref name="p"/>.</summary>
    public static byte[] Encode(Picture p, bool interlaced, int dataChunks = 3)
    {
        var raw = RawImageData(p, interlaced);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var chunks = new List<(string, byte[])> { ("IHDR", Header(p.Width, p.Height, p.BitDepth, p.ColorType, interlaced)) };
        chunks.Add(("tEXt", Encoding.ASCII.GetBytes("Comment\0made by the tests")));
        if (p.Palette != null) chunks.Add(("PLTE", p.Palette));
        if (p.Transparency != null) chunks.Add(("tRNS", p.Transparency));
        chunks.AddRange(Split(compressed.ToArray(), dataChunks).Select(d => ("IDAT", d)));
        chunks.Add(("IEND", []));
        return File(chunks);
    }

    /// <summary>The filtered rows the image data inflates to, pass after pass when interlaced.</summary>
    public static byte[] RawImageData(Picture p, bool interlaced)
    {
        using var raw = new MemoryStream();
        var passes = interlaced ? s_adam7 : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var w = p.Width > x0 ? (p.Width - x0 + dx - 1) / dx : 0;
            var h = p.Height > y0 ? (p.Height - y0 + dy - 1) / dy : 0;
            if (w == 0 || h == 0) continue;
            var previous = new byte[RowBytes(w, p)];
            for (var row = 0; row < h; row++)
            {
                var line = PackRow(p, x0, dx, y0 + row * dy, w);
                var filter = (byte)((row + x0 + y0) % 5);
                raw.WriteByte(filter);
                raw.Write(Filter(filter, line, previous, Math.Max(1, Channels(p.ColorType) * p.BitDepth / 8)));
                previous = line;
            }
        }
        return raw.ToArray();
    }

    private static int RowBytes(int width, Picture p) => (width * Channels(p.ColorType) * p.BitDepth + 7) / 8;

    private static byte[] PackRow(Picture p, int x0, int dx, int y, int width)
    {
        var channels = Channels(p.ColorType);
        var line = new byte[RowBytes(width, p)];
        var bit = 0;
        for (var i = 0; i < width; i++)
            for (var c = 0; c < channels; c++)
            {
                var v = p.Samples[(y * p.Width + x0 + i * dx) * channels + c];
                if (p.BitDepth == 16) { BinaryPrimitives.WriteUInt16BigEndian(line.AsSpan(bit / 8), (ushort)v); bit += 16; }
                else if (p.BitDepth == 8) { line[bit / 8] = (byte)v; bit += 8; }
                else
                {
                    line[bit / 8] |= (byte)(v << (8 - p.BitDepth - bit % 8));
                    bit += p.BitDepth;
                }
            }
        return line;
    }

    private static byte[] Filter(byte type, byte[] line, byte[] above, int bpp)
    {
        var o = new byte[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            var predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            o[i] = (byte)(line[i] - predicted);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static IEnumerable<byte[]> Split(byte[] data, int pieces)
    {
        var size = Math.Max(1, (data.Length + pieces - 1) / pieces);
        for (var at = 0; at < data.Length; at += size) yield return data[at..Math.Min(data.Length, at + size)];
    }

    public static byte[] Header(int width, int height, int depth, int colorType, bool interlaced)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = (byte)depth; h[9] = (byte)colorType; h[12] = interlaced ? (byte)1 : (byte)0;
        return h;
    }

    /// <summary>The signature and the given chunks, each with its length and CRC.</summary>
    public static byte[] File(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        foreach (var (type, data) in chunks) png.Write(Chunk(type, data));
        return png.ToArray();
    }

    public static byte[] Chunk(string type, byte[] data)
    {
        var o = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(o, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(o, 4);
        data.CopyTo(o, 8);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + data.Length), Crc32.HashToUInt32(o.AsSpan(4, 4 + data.Length)));
        return o;
    }

    public static byte[] Zlib(byte[] raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, level, leaveOpen: true)) z.Write(raw);
        return compressed.ToArray();
    }

    /// <summary>A bundle (zip) of a manifest naming one picture "pic" and the given PNG as "pic.png".</summary>
    public static byte[] Bundle(byte[] png)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("manifest.json", CompressionLevel.SmallestSize).Open())
                s.Write("""{ "Format": 1, "Pictures": [ { "Name": "pic", "File": "pic.png" } ] }"""u8);
            using (var s = zip.CreateEntry("pic.png", CompressionLevel.SmallestSize).Open()) s.Write(png);
        }
        return buffer.ToArray();
    }
}
