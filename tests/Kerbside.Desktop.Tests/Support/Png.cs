/*
 * Decodes a PNG file into a flat RGBA array and measures colours in it, so that a test can check
 * what was drawn. Png.Read walks the chunks, joins and inflates the compressed data, undoes each
 * row's filter and widens the pixels to four bytes. The resulting Picture looks up single pixels
 * through At, on which both rectangle measurements are built. Unsupported formats end in
 * InvalidDataException rather than a wrongly decoded picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kerbside.Desktop.Tests.Support;

/// <summary>A decoded picture: 8-bit RGBA pixels, row by row from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Four bytes per pixel: in a picture 10 wide, (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep
        // x below Width, because x = Width lands on the first pixel of the next row.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The share of pixels in a rectangle whose colour is within <paramref name="tolerance"/> of the given one.</summary>
    public double ShareNear(int x, int y, int width, int height, (byte R, byte G, byte B) colour, int tolerance)
    {
        var near = 0;
        var total = 0;
        // The rectangle is clipped to the picture, so parts outside it count neither as near nor
        // in the total.
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + height); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(Width, x + width); px++)
            {
                var (r, g, b) = At(px, py);
                total++;
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    near++;
                }
            }
        }

        // A rectangle wholly outside the picture gives 0 instead of dividing by zero.
        return total == 0 ? 0 : near / (double)total;
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        // Unlike ShareNear, nothing is clipped here: the rectangle must lie inside the picture and
        // hold at least one pixel, since an empty one yields NaN.
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var c = At(px, py);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }
}

/// <summary>Reads the PNG files the game writes (8-bit RGB or RGBA, not interlaced).</summary>
public static class Png
{
    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature.
        var at = 8;
        while (at + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colourType = data[9];
                    var interlace = data[12];
                    if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read here");
                    }

                    channels = colourType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so their data is
                    // joined in file order before inflating.
                    idat.Write(data);
                    break;
            }

            // Length, type and checksum take 4 bytes each, and the length field counts the data
            // alone.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var scanlines = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // A filter byte precedes each row: at width 2 in RGB the stride is 6, so rows begin at
            // 0, 7 and 14.
            var filter = scanlines[y * (stride + 1)];
            Array.Copy(scanlines, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Decoding is in place, left to right, so this byte is already unfiltered; the
                // first pixel has no left neighbour and uses 0.
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // Sums are made as int and cut to a byte, so they wrap as PNG requires: 250 + 10
                // gives 4.
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + left),
                    2 => (byte)(current[i] + up),
                    3 => (byte)(current[i] + ((left + up) / 2)),
                    4 => (byte)(current[i] + Paeth(left, up, upLeft)),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                };
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                pixels[o] = current[x * channels];
                pixels[o + 1] = current[(x * channels) + 1];
                pixels[o + 2] = current[(x * channels) + 2];
                pixels[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new Picture(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 the estimate is 18, with
    /// distances 8, 2 and 6, so 20 wins. Ties must favour a, then b, to match the encoder.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
