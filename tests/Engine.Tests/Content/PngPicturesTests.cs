/*
 * Tests the PNG decoder by encoding known pictures, loading them through a content bundle and
 * comparing pixels. Valid forms cover colour types, bit depths, interlacing and transparency;
 * broken ones must be refused with a message that gives the reason and names the picture. The size
 * tests pin down RawSize, the number of bytes the image data should inflate to, which the messages
 * for short and oversized data also quote. The last test relies on that limit to stop a
 * decompression bomb early.
 */
using System.IO.Compression;
using System.Text;
using Xunit.Abstractions;

namespace Engine.Tests.Content;

public sealed class PngPicturesTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the same route as real content: the bytes are packed into a bundle whose picture is
    /// named 'pic', then loaded. Decoder faults therefore surface as BundleError, which the refusal
    /// tests depend on.
    /// </summary>
    private static ImageData LoadThroughBundle(byte[] png)
    {
        var bundle = ContentBundle.Load(TestPng.Bundle(png), null, new BundleBehaviours());
        return bundle.Sprites["pic"].Pixels!;
    }

    /// <summary>
    /// Yields 57 cases: 52 combinations at 13x11 and five awkward sizes. Odd dimensions are
    /// deliberate, since 13 one-bit pixels fill a byte and leave 3 bits unused in the next.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> Forms()
    {
        var data = new TheoryData<int, int, int, int, bool, bool>();
        // Bit depths the PNG standard permits for each colour type: 0 is grey, 2 RGB, 3 palette, 4
        // grey with alpha, 6 RGBA.
        var depths = new Dictionary<int, int[]> { [0] = [1, 2, 4, 8, 16], [2] = [8, 16], [3] = [1, 2, 4, 8], [4] = [8, 16], [6] = [8, 16] };
        // The transparent variant is added for types 0, 2 and 3, which take transparency from a
        // separate chunk; 4 and 6 already carry an alpha channel.
        foreach (var (type, allowed) in depths)
            foreach (var depth in allowed)
                foreach (var interlaced in new[] { false, true })
                    foreach (var transparent in type is 0 or 2 or 3 ? new[] { false, true } : [false])
                        data.Add(13, 11, type, depth, interlaced, transparent);
        // Sizes where some interlacing passes are empty, or rows end inside a byte.
        data.Add(1, 1, 3, 1, true, true);
        data.Add(3, 2, 0, 2, true, true);
        data.Add(9, 1, 6, 16, true, false);
        data.Add(1, 9, 2, 16, true, true);
        // 17 one-bit pixels need three bytes a row, the last holding a single pixel.
        data.Add(17, 5, 0, 1, false, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_colour_type_and_bit_depth_decodes_to_the_pixels_that_were_encoded(int width, int height, int colorType, int depth, bool interlaced, bool transparent)
    {
        // The seed depends on the case alone, so a failing picture is the same on the next run: 13
        // wide, type 2, depth 8 gives 403 + 14 + 8 = 425.
        var picture = TestPng.Make(width, height, colorType, depth, transparent, seed: width * 31 + colorType * 7 + depth);
        var png = TestPng.Encode(picture, interlaced);

        var image = LoadThroughBundle(png);

        Assert.Equal((width, height), (image.Width, image.Height));
        var expected = TestPng.ExpectedRgba(picture);
        // Compares pixel by pixel rather than whole arrays so that the failure names the spot: at
        // width 13, offset 56 is pixel 14, reported as (1, 1).
        for (var i = 0; i < expected.Length; i += 4)
            if (!expected.AsSpan(i, 4).SequenceEqual(image.Rgba.AsSpan(i, 4)))
                Assert.Fail($"pixel ({i / 4 % width}, {i / 4 / width}) is {Hex(image.Rgba, i)}, expected {Hex(expected, i)}");
    }

    private static string Hex(byte[] rgba, int at) => Convert.ToHexString(rgba, at, 4);

    /// <summary>
    /// Sizes are written as rows times (filter byte + packed bytes). The 8x8 interlaced grey case
    /// sums seven passes to 79, against 72 without interlacing. A pass with no pixels adds nothing,
    /// not even filter bytes: 3x2 has four passes with data, giving 4 + 4 + 4 + 10 = 22. Partial
    /// bytes round up, so 13 one-bit pixels take 2.
    /// </summary>
    [Theory]
    [InlineData(13, 11, 0, 1, false, 11L * (1 + 2))]
    [InlineData(13, 11, 6, 16, false, 11L * (1 + 13 * 8))]
    [InlineData(2048, 2048, 6, 8, false, 2048L * (1 + 2048 * 4))]
    [InlineData(1, 1, 0, 8, true, 2L)]
    [InlineData(8, 8, 0, 8, true, 1L * 2 + 1 * 2 + 1 * 3 + 2 * 3 + 2 * 5 + 4 * 5 + 4 * 9)]
    [InlineData(3, 2, 2, 8, true, 1L * (1 + 3) + 1 * (1 + 3) + 1 * (1 + 3) + 1 * (1 + 9))]
    [InlineData(5, 3, 0, 1, true, 1L * 2 + 1 * 2 + 1 * 2 + 1 * 2 + 2 * 2 + 1 * 2)]
    public void The_expected_inflated_size_is_one_filter_byte_and_the_packed_pixels_of_each_row_of_each_pass(int width, int height, int colorType, int depth, bool interlaced, long bytes)
    {
        var header = new PngPictures.PngHeader(width, height, depth, colorType, interlaced);
        Assert.Equal(bytes, PngPictures.RawSize(header));
        // The encoder writes exactly that many.
        if ((long)width * height < 100_000)
            Assert.Equal(bytes, TestPng.RawImageData(TestPng.Make(width, height, colorType, depth, false), interlaced).Length);
    }

    private static byte[] Good(int width = 5, int height = 4) => TestPng.Encode(TestPng.Make(width, height, 6, 8, false), false);

    /// <summary>
    /// Puts the header first and leaves the rest, IEND included, to the caller, so a case can omit
    /// a chunk or add a forbidden one.
    /// </summary>
    private static byte[] WithChunks(byte[] header, params (string, byte[])[] after) =>
        TestPng.File(new[] { ("IHDR", header) }.Concat(after));

    /// <summary>
    /// Rows of zeros, each starting with filter byte 0 (none). For 4x4 RGBA that is 4 * (1 + 16) =
    /// 68 bytes, the figure the faulty cases expect in their messages.
    /// </summary>
    private static byte[] Raw(int width, int height, int bytesPerPixel) => new byte[height * (1 + width * bytesPerPixel)];

    /// <summary>
    /// Pairs a fault with a fragment of the message it must cause. Header bytes 11 and 12 are the
    /// filter and interlace methods. Counting from the end of a file, IEND takes 12 bytes and the
    /// IDAT checksum the 4 before it: flipping a bit at ^20 damages image data under an unchanged
    /// CRC, dropping 12 bytes removes IEND cleanly, and dropping 14 also cuts into the checksum, so
    /// the chunk's declared length no longer fits.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Faulty() => new()
    {
        { "not a PNG", () => Encoding.ASCII.GetBytes("GIF89a and some more bytes to pass the length check"), "not a PNG" },
        { "bad depth for colour", () => WithChunks(TestPng.Header(4, 4, 4, 2, false), ("IDAT", TestPng.Zlib(Raw(4, 4, 2))), ("IEND", [])), "bit depth of 4" },
        { "unknown colour type", () => WithChunks(TestPng.Header(4, 4, 8, 5, false), ("IEND", [])), "unknown colour type 5" },
        { "unknown interlace", () => WithChunks(TestPng.Header(4, 4, 8, 6, false).Select((b, i) => i == 12 ? (byte)2 : b).ToArray(), ("IEND", [])), "interlace method 2" },
        { "unknown filter method", () => WithChunks(TestPng.Header(4, 4, 8, 6, false).Select((b, i) => i == 11 ? (byte)1 : b).ToArray(), ("IEND", [])), "compression or filter method" },
        { "wider than the cap", () => WithChunks(TestPng.Header(4096, 2, 8, 6, false), ("IEND", [])), "larger than the 2048x2048" },
        { "damaged chunk", () => { var p = Good(); p[^20] ^= 0x40; return p; }, "CRC of its IDAT chunk" },
        { "cut short", () => Good()[..^12], "cut short" },
        { "chunk past the end", () => Good()[..^14], "runs past the end" },
        { "no image data", () => WithChunks(TestPng.Header(4, 4, 8, 6, false), ("IEND", [])), "no image data" },
        { "palette type without palette", () => WithChunks(TestPng.Header(4, 4, 8, 3, false), ("IDAT", TestPng.Zlib(Raw(4, 4, 1))), ("IEND", [])), "has none" },
        { "palette in grey", () => WithChunks(TestPng.Header(4, 4, 8, 0, false), ("PLTE", new byte[6]), ("IDAT", TestPng.Zlib(Raw(4, 4, 1))), ("IEND", [])), "palette its colour type does not allow" },
        { "palette of 2.5 entries", () => WithChunks(TestPng.Header(4, 4, 8, 3, false), ("PLTE", new byte[8]), ("IDAT", TestPng.Zlib(Raw(4, 4, 1))), ("IEND", [])), "palette of the wrong length" },
        { "unknown critical chunk", () => WithChunks(TestPng.Header(4, 4, 8, 6, false), ("CgBI", new byte[4]), ("IDAT", TestPng.Zlib(Raw(4, 4, 4))), ("IEND", [])), "'CgBI'" },
        { "one byte too many", () => WithChunks(TestPng.Header(4, 4, 8, 6, false), ("IDAT", TestPng.Zlib([.. Raw(4, 4, 4), 0])), ("IEND", [])), "inflates to more than the 68 bytes" },
        { "one byte short", () => WithChunks(TestPng.Header(4, 4, 8, 6, false), ("IDAT", TestPng.Zlib(Raw(4, 4, 4)[..^1])), ("IEND", [])), "ends short: 67 of the 68" },
        { "plain data for an interlaced header", () => WithChunks(TestPng.Header(8, 8, 8, 0, true), ("IDAT", TestPng.Zlib(Raw(8, 8, 1))), ("IEND", [])), "ends short: 72 of the 79" },
        { "not zlib data", () => WithChunks(TestPng.Header(4, 4, 8, 6, false), ("IDAT", Encoding.ASCII.GetBytes("plainly not compressed at all")), ("IEND", [])), "not valid compressed data" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_faulty_picture_refuses_its_bundle_with_the_reason(string fault, Func<byte[]> make, string reason)
    {
        // The picture is built inside the lambda, so an exception of another type from building it
        // also fails the case.
        var e = Assert.Throws<BundleError>(() => LoadThroughBundle(make()));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{fault}: {e.Message}");
        Assert.Contains("picture 'pic'", e.Message);
    }

    [Fact]
    public void Ancillary_chunks_and_data_after_the_end_chunk_are_passed_over()
    {
        var picture = TestPng.Make(6, 5, 2, 8, false);
        var plain = TestPng.Encode(picture, false);
        // IEND has no data, so it is 12 bytes: length, type and CRC of 4 each.
        var at = plain.Length - 12; // before IEND
        // The lower-case first letter of "zzZz" marks a chunk that decoders may skip; "CgBI" among
        // the faulty cases starts with a capital and must be refused.
        var png = plain[..at].Concat(TestPng.Chunk("zzZz", [1, 2, 3])).Concat(plain[at..]).Concat(Encoding.ASCII.GetBytes("trailing bytes")).ToArray();
        Assert.Equal(TestPng.ExpectedRgba(picture), LoadThroughBundle(png).Rgba);
    }

    [Fact]
    public void A_2_KB_bundle_whose_picture_inflates_to_1_GiB_is_refused_without_allocating_it()
    {
        // The header asks for 2048x2048 RGBA (16 MiB of rows), within the caps; the data inflates to 1 GiB of zeros.
        var zeros = new byte[1 << 20];
        // Writes 1 MiB of zeros 1024 times. The inner using ends before ToArray, so the compressor
        // has flushed its last block and checksum by then.
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            for (var i = 0; i < 1024; i++) z.Write(zeros);
        var png = WithChunks(TestPng.Header(2048, 2048, 8, 6, false), ("IDAT", compressed.ToArray()), ("IEND", []));
        var bundle = TestPng.Bundle(png);
        // Confirms that the threat is real: deflate shrinks by about 1000 to 1 at best, so the
        // picture alone is around 1 MiB, and the bundle's own packing has to squeeze it again to
        // get under 4 KiB.
        Assert.InRange(bundle.Length, 1, 4 * 1024);

        // The loader runs on this thread: its allocations are counted apart from other tests running alongside.
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        // Reported but not asserted, because the working set belongs to the whole process and
        // other tests may raise it.
        var peakBefore = process.PeakWorkingSet64;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<BundleError>(() => ContentBundle.Load(bundle, null, new BundleBehaviours()));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        process.Refresh();
        output.WriteLine($"bundle {bundle.Length} bytes, picture {png.Length} bytes; refusing it allocated {allocated / 1024.0:0} KiB; peak working set {peakBefore >> 20} -> {process.PeakWorkingSet64 >> 20} MiB");

        // 2048 rows of 1 + 2048 * 4 bytes make 16779264; inflating has to stop once the data
        // exceeds that.
        Assert.Contains("inflates to more than the 16779264 bytes", e.Message);
        // The bound leaves room for the 16 MiB of rows and the unpacked picture, yet lies far
        // below the 1 GiB that full inflation would need.
        Assert.True(allocated < 100L * 1024 * 1024, $"refusing the picture allocated {allocated >> 20} MiB");
    }
}
