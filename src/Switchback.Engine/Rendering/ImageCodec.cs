/*
 * Converts between PNG bytes and RGBA pixels of four bytes each, whose rows run from the bottom.
 * Both directions flip the rows, because raylib images start at the top, and both release raylib's
 * memory before returning managed arrays.
 */
using Raylib_cs;

namespace Switchback.Engine;

/// <summary>PNG encoding and decoding through raylib's image functions, which need no window.</summary>
internal static unsafe class ImageCodec
{
    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        // Allocated by raylib outside the garbage collector, hence the unload in the finally
        // block.
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            // PNG rows run from the top.
            var dst = new Span<byte>(img.Data, width * height * 4);
            int row = width * 4;
            // With height 3, output row 0 takes input row 2. The input must hold width * height *
            // 4 bytes, or Slice throws.
            for (int y = 0; y < height; y++)
                rgbaBottomUp.Slice((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data is null || size <= 0) return Array.Empty<byte>();
            var result = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static (int width, int height, byte[] rgbaBottomUp)? DecodePng(byte[] png)
    {
        if (png is null || png.Length < 8) return null;
        Image img;
        fixed (byte* ext = ".png\0"u8)
        fixed (byte* p = png) img = Raylib.LoadImageFromMemory((sbyte*)ext, p, png.Length);
        // Data that raylib cannot decode leaves no pixels, reported as null.
        if (img.Data is null || img.Width <= 0) return null;
        try
        {
            // Other pixel layouts are converted first, since the copy below counts on four bytes
            // per pixel.
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, row = w * 4;
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            var result = new byte[w * h * 4];
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            return (w, h, result);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
