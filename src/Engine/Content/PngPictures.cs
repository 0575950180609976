using BigGustave;

namespace Engine;

/// <summary>
/// Decodes PNG files into <see cref="ImageData"/>, checking the size in the header before decoding. The decoder is
/// managed code without pointers, so a crafted file can only make it throw, never corrupt memory.
/// </summary>
public static class PngPictures
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the header, before any decoding; throws <see cref="BundleError"/> for anything but a PNG.</summary>
    public static (int Width, int Height) ReadSize(byte[] png, string what = "picture")
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleError($"{what} is not a PNG file");
        var width = ReadBigEndian(png, 16);
        var height = ReadBigEndian(png, 20);
        if (width <= 0 || height <= 0) throw new BundleError($"{what} has no pixels");
        return (width, height);
    }

    /// <summary>Decodes <paramref name="png"/>; throws <see cref="BundleError"/> for anything but a PNG within the caps.</summary>
    public static ImageData Decode(byte[] png, int maxWidth, int maxHeight, string what = "picture")
    {
        // Width and height sit at fixed places of the header chunk: read them before a decoder allocates anything.
        var (width, height) = ReadSize(png, what);
        if (width > maxWidth || height > maxHeight)
            throw new BundleError($"{what} is {width}x{height} pixels, larger than the {maxWidth}x{maxHeight} allowed");
        var image = new ImageData(width, height);
        try
        {
            using var stream = new MemoryStream(png, writable: false);
            var decoded = Png.Open(stream);
            if (decoded.Width != width || decoded.Height != height) throw new BundleError($"{what} does not match its own header");
            var rgba = image.Rgba;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = decoded.GetPixel(x, y);
                    var i = (y * width + x) * 4;
                    rgba[i] = p.R; rgba[i + 1] = p.G; rgba[i + 2] = p.B; rgba[i + 3] = p.A;
                }
        }
        catch (BundleError) { throw; }
        catch (Exception ex) // a crafted file may trip the decoder in any way; it only ever refuses the picture
        {
            throw new BundleError($"{what} cannot be decoded: {ex.Message}", ex);
        }
        return image;
    }

    private static int ReadBigEndian(byte[] b, int at) =>
        b[at] > 0x7F ? -1 : (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
