namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The surface textures, made in code once per run. Each pixel's red channel scales the
/// material's colour (grain, seams), and its green channel paints white over it (lines,
/// stripes), so one texture serves every colour a material is given.
/// </summary>
internal static class TexturePixels
{
    /// <summary>Metres one repeat of each texture covers; 0 stretches it once over the surface.</summary>
    public static float TileMetres(string name) => name switch
    {
        "asphalt" => 4f,
        "grass" => 3f,
        "paving" => 2f,
        "kerb" => 1f,
        "stripes" => 1f,
        "facade" => 3.2f,
        _ => 0f,
    };

    public static readonly string[] Names = ["plain", "asphalt", "bay_lines", "kerb", "paving", "grass", "stripes", "showroom", "facade", "blob"];

    /// <summary>RGBA pixels of a named texture; unknown names get the plain one.</summary>
    public static byte[] Make(string name, out int width, out int height)
    {
        switch (name)
        {
            case "asphalt":
                return Fill(width = 256, height = 256, (x, y) => (Grain(x, y, 256, 0.80f, 1f, 11), 0f, 1f));
            case "grass":
                return Fill(width = 128, height = 128, (x, y) => (Grain(x, y, 128, 0.82f, 1f, 23), 0f, 1f));
            case "bay_lines":
                // A 2.5 m by 5 m bay: lines 12 cm wide down both sides and across the back.
                return Fill(width = 128, height = 256, (x, y) =>
                {
                    var line = x < 6 || x >= 122 || y < 6;
                    return (Grain(x, y, 128, 0.80f, 1f, 11), line ? 0.95f : 0f, 1f);
                });
            case "kerb":
                return Fill(width = 64, height = 64, (x, y) => (x < 2 || x > 61 ? 0.72f : Grain(x, y, 64, 0.9f, 1f, 5), 0f, 1f));
            case "paving":
                return Fill(width = 128, height = 128, (x, y) => ((x % 32) < 2 || (y % 32) < 2 ? 0.78f : Grain(x, y, 128, 0.92f, 1f, 7), 0f, 1f));
            case "stripes":
                // Bands along the length of a barrier arm: colour, white, colour, white.
                return Fill(width = 64, height = 8, (x, _) => (1f, (x / 16) % 2 == 1 ? 1f : 0f, 1f));
            case "facade":
                // One storey of wall with a window: dark glass with a light sill, in the wall's colour.
                return Fill(width = 64, height = 64, (x, y) =>
                {
                    var window = x >= 14 && x < 50 && y >= 12 && y < 44;
                    var sill = x >= 12 && x < 52 && y >= 44 && y < 48;
                    var frame = window && (x == 31 || x == 32);
                    return (window && !frame ? 0.28f + (0.05f * (y - 12) / 32f) : 1f, sill ? 0.6f : 0f, 1f);
                });
            case "showroom":
                return Fill(width = 256, height = 256, (x, y) =>
                {
                    var dx = (x - 127.5f) / 128f;
                    var dy = (y - 127.5f) / 128f;
                    var r = MathF.Sqrt((dx * dx) + (dy * dy));
                    var ring = MathF.Abs(r - 0.82f) < 0.012f;
                    return (1f - (0.35f * Math.Clamp(r, 0f, 1f)), ring ? 0.55f : 0f, 1f);
                });
            case "blob":
                // Soft round shadow: white, fading out towards the edge through alpha.
                return Fill(width = 64, height = 64, (x, y) =>
                {
                    var dx = (x - 31.5f) / 32f;
                    var dy = (y - 31.5f) / 32f;
                    var r = MathF.Sqrt((dx * dx) + (dy * dy));
                    var a = Math.Clamp(1f - r, 0f, 1f);
                    return (1f, 1f, a * a * (3f - (2f * a)));
                }, white: true);
            default:
                return Fill(width = 1, height = 1, (_, _) => (1f, 0f, 1f));
        }
    }

    /// <summary>
    /// The pixels followed by every smaller mipmap level down to 1x1, each a 2x2 box average of
    /// the level above (an odd or 1-pixel side averages what it has), laid out one level after
    /// another as the upload expects. Made here rather than by the driver: a software renderer
    /// spends about a tenth of a second setting up its first mipmap generation.
    /// </summary>
    public static byte[] WithMipmaps(byte[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        var total = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }

        var all = new byte[total];
        pixels.CopyTo(all, 0);
        var from = 0;
        var to = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min((y * 2) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min((x * 2) + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = all[from + ((((y0 * w) + x0) * 4) + c)] + all[from + ((((y0 * w) + x1) * 4) + c)]
                            + all[from + ((((y1 * w) + x0) * 4) + c)] + all[from + ((((y1 * w) + x1) * 4) + c)];
                        all[to + ((((y * nw) + x) * 4) + c)] = (byte)((sum + 2) / 4);
                    }
                }
            }

            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }

        return all;
    }

    private static byte[] Fill(int width, int height, Func<int, int, (float R, float G, float A)> pixel, bool white = false)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, a) = pixel(x, y);
                var i = ((y * width) + x) * 4;
                bytes[i] = ToByte(r);
                bytes[i + 1] = white ? ToByte(r) : ToByte(g);
                bytes[i + 2] = white ? ToByte(r) : (byte)0;
                bytes[i + 3] = ToByte(a);
            }
        }

        return bytes;
    }

    /// <summary>Smooth value noise that wraps at the texture's edge, so tiles join without seams.</summary>
    private static float Grain(int x, int y, int size, float low, float high, int seed)
    {
        var fine = ValueNoise(x, y, 4, size, seed);
        var coarse = ValueNoise(x, y, 32, size, seed + 1);
        var speck = Hash(x, y, seed + 2) > 0.985f ? -0.12f : 0f;
        var t = Math.Clamp((0.55f * fine) + (0.45f * coarse) + speck, 0f, 1f);
        return low + ((high - low) * t);
    }

    private static float ValueNoise(int x, int y, int cell, int size, int seed)
    {
        var cells = Math.Max(1, size / cell);
        var fx = (float)x / cell;
        var fy = (float)y / cell;
        var x0 = (int)fx;
        var y0 = (int)fy;
        var tx = Smooth(fx - x0);
        var ty = Smooth(fy - y0);
        float Corner(int cx, int cy) => Hash(cx % cells, cy % cells, seed);
        var top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), tx);
        var bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), tx);
        return Lerp(top, bottom, ty);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
