using StbImageSharp;

namespace Engine;

/// <summary>Decodes PNG files into <see cref="ImageData"/>, checking the size in the header before decoding.</summary>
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
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) // a crafted file may trip the decoder in any way; it only ever refuses the picture
        {
            throw new BundleError($"{what} cannot be decoded: {ex.Message}", ex);
        }
        if (result.Width != width || result.Height != height) throw new BundleError($"{what} does not match its own header");
        var image = new ImageData(width, height);
        Buffer.BlockCopy(result.Data, 0, image.Rgba, 0, Math.Min(result.Data.Length, image.Rgba.Length));
        return image;
    }

    private static int ReadBigEndian(byte[] b, int at) =>
        b[at] > 0x7F ? -1 : (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
