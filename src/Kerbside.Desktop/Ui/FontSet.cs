using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// The bundled DejaVu Sans, regular and bold, each rasterised at a few sizes once per run, so
/// text is drawn from the size nearest above what the window needs and stays sharp when the
/// window is large or small. A font that does not load is said in the log; Raylib's tiny
/// built-in font then stands in rather than nothing.
/// </summary>
internal sealed record FontFiles(string RegularPath, string BoldPath, byte[]? Regular, byte[]? Bold);

internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [18, 28, 44, 68, 104];

    // The fonts we ship are under 1 MB; a font file many times that is not a font.
    private const int MaxFontBytes = 32 * 1024 * 1024;

    private readonly Font[] _regular = new Font[Sizes.Length];
    private readonly Font[] _bold = new Font[Sizes.Length];
    private readonly int[] _codepoints = Codepoints();
    private readonly Log _log;
    private readonly string _regularPath;
    private readonly string _boldPath;
    private byte[]? _regularBytes;
    private byte[]? _boldBytes;
    private bool _loaded;

    /// <summary>
    /// Takes both font files (see <see cref="ReadFiles"/>, which needs no window, so it can run
    /// while the window opens) and rasterises each size the first time it is drawn, so the window
    /// opens without rasterising sizes the first screen never shows.
    /// </summary>
    public FontSet(FontFiles files, Log log)
    {
        _log = log;
        _regularPath = files.RegularPath;
        _boldPath = files.BoldPath;
        _regularBytes = files.Regular;
        _boldBytes = files.Bold;
        _loaded = _regularBytes is not null && _boldBytes is not null;
        if (!_loaded)
        {
            FallBack();
            return;
        }

        // One size now proves the files are fonts Raylib can use; the rest wait for their first use.
        Make(false, 0);
    }

    /// <summary>True when both bundled fonts loaded; false means the fallback font is drawn.</summary>
    public bool Loaded => _loaded;

    /// <summary>The loaded font that draws <paramref name="pixelSize"/> best: the smallest at least that large.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var fonts = bold ? _bold : _regular;
        var at = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                at = i;
                break;
            }
        }

        if (fonts[at].Texture.Id == 0)
        {
            Make(bold, at);
        }

        return fonts[at];
    }

    /// <summary>Reads the regular and the bold font of a folder; a missing or unreadable one is said in the log and left null.</summary>
    public static FontFiles ReadFiles(string fontFolder, Log log)
    {
        var regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        var boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        var regular = Read(regularPath, log);
        return new FontFiles(regularPath, boldPath, regular, regular is null ? null : Read(boldPath, log));
    }

    private static byte[]? Read(string path, Log log)
    {
        // Read by us, as a regular file only: a named pipe in a font's place must not hang the window.
        var read = RegularFile.Read(path, MaxFontBytes);
        if (read.Content is { } bytes)
        {
            return bytes;
        }

        log.Engine(read.Problem is null
            ? $"font missing: {path}; text falls back to the built-in font"
            : $"font could not be loaded: {path}: {read.Problem}; text falls back to the built-in font");
        return null;
    }

    private void Make(bool bold, int index)
    {
        var bytes = bold ? _boldBytes : _regularBytes;
        if (!_loaded || bytes is null)
        {
            return;
        }

        var font = Raylib.LoadFontFromMemory(".ttf", bytes, Sizes[index], _codepoints, _codepoints.Length);

        // A file Raylib cannot use quietly yields its default font: check we got ours.
        if (font.GlyphCount < _codepoints.Length / 2 || font.BaseSize != Sizes[index] || font.Texture.Id == 0)
        {
            _log.Engine($"font could not be loaded: {(bold ? _boldPath : _regularPath)}; text falls back to the built-in font");
            Unload();
            _loaded = false;
            FallBack();
            return;
        }

        // Raylib keeps every glyph's own bitmap beside the atlas it packed them into; drawing and
        // measuring read only the atlas and the glyph metrics, so the bitmaps go now.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        // Text is drawn from the size nearest above what it needs, never shrunk much more than the
        // gap between two sizes, so plain smoothing serves; mipmaps of the large atlases cost a
        // software renderer a tenth of a second each.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        (bold ? _bold : _regular)[index] = font;
    }

    private void FallBack()
    {
        _regularBytes = _boldBytes = null;
        Fill(_regular, Raylib.GetFontDefault());
        Fill(_bold, Raylib.GetFontDefault());
    }

    /// <summary>The characters the UI uses: printable ASCII, Latin-1 letters, and a few signs.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        foreach (var c in "×–—‘’“”…•→←↑↓✓€")
        {
            list.Add(c);
        }

        return list.ToArray();
    }

    private static void Fill(Font[] into, Font font)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = font;
        }
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Unload();
        }
    }

    private void Unload()
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (_regular[i].Texture.Id != 0)
            {
                Raylib.UnloadFont(_regular[i]);
                _regular[i] = default;
            }

            if (_bold[i].Texture.Id != 0)
            {
                Raylib.UnloadFont(_bold[i]);
                _bold[i] = default;
            }
        }
    }
}

/// <summary>How wide a line of UTF-8 ending in a zero would be drawn.</summary>
internal interface ITextWidth
{
    float Of(byte[] zeroTerminated);
}

/// <summary>
/// A text as Raylib wants it: UTF-8 with a terminating zero, split into lines that fit a width.
/// Rebuilt only when the text, its width or its size changes, so an unchanged text costs nothing;
/// the line buffers are kept and reused, so a text that changes every few frames (a clock) costs
/// no garbage either once they have grown to fit it.
/// </summary>
internal sealed class TextLayout
{
    // Each line's bytes end in a zero; a buffer may be longer than its line.
    private readonly List<byte[]> _lines = new();
    private byte[] _candidate = new byte[64];
    private int _count;
    private string? _source;
    private float _width = -1f;
    private float _size = -1f;
    private bool _bold;

    public int LineCount => _count;

    /// <summary>Line <paramref name="index"/>, zero-terminated (the buffer may run on past the zero).</summary>
    public byte[] Line(int index) => _lines[index];

    /// <summary>Makes sure the lines are those of <paramref name="text"/> wrapped to <paramref name="maxWidth"/> canvas pixels.</summary>
    public void Update(string text, float maxWidth, float size, bool bold, FontSet fonts)
    {
        if (Same(text, maxWidth, size, bold))
        {
            return;
        }

        Lay(text, maxWidth, size, bold, new FontWidth(fonts.Pick(size, bold), size));
    }

    /// <summary>Lays <paramref name="text"/> out with <paramref name="measure"/> telling widths; the same text again is left as it is.</summary>
    public void Update<TWidth>(string text, float maxWidth, float size, bool bold, TWidth measure)
        where TWidth : ITextWidth
    {
        if (!Same(text, maxWidth, size, bold))
        {
            Lay(text, maxWidth, size, bold, measure);
        }
    }

    private bool Same(string text, float maxWidth, float size, bool bold) =>
        string.Equals(text, _source, StringComparison.Ordinal) && maxWidth == _width && size == _size && bold == _bold;

    // Words are split at single spaces and a line is broken before the word that would take it past
    // the width, so every line is a run of the text itself: a line starts at its first word (spaces
    // left at a break are dropped) and runs on to the end of its last.
    private void Lay<TWidth>(string text, float maxWidth, float size, bool bold, TWidth measure)
        where TWidth : ITextWidth
    {
        _source = text;
        _width = maxWidth;
        _size = size;
        _bold = bold;
        _count = 0;
        var paragraph = 0;
        while (true)
        {
            var paragraphEnd = text.IndexOf('\n', paragraph);
            if (paragraphEnd < 0)
            {
                paragraphEnd = text.Length;
            }

            var lineStart = -1;
            var lineEnd = 0;
            var word = paragraph;
            while (true)
            {
                var wordEnd = text.IndexOf(' ', word, paragraphEnd - word);
                if (wordEnd < 0)
                {
                    wordEnd = paragraphEnd;
                }

                if (lineStart < 0)
                {
                    if (wordEnd > word)
                    {
                        lineStart = word;
                        lineEnd = wordEnd;
                    }
                }
                else if (measure.Of(Candidate(text.AsSpan(lineStart, wordEnd - lineStart))) > maxWidth)
                {
                    Emit(text.AsSpan(lineStart, lineEnd - lineStart));
                    lineStart = wordEnd > word ? word : -1;
                    lineEnd = wordEnd;
                }
                else
                {
                    lineEnd = wordEnd;
                }

                if (wordEnd == paragraphEnd)
                {
                    break;
                }

                word = wordEnd + 1;
            }

            Emit(lineStart < 0 ? ReadOnlySpan<char>.Empty : text.AsSpan(lineStart, lineEnd - lineStart));
            if (paragraphEnd == text.Length)
            {
                return;
            }

            paragraph = paragraphEnd + 1;
        }
    }

    private byte[] Candidate(ReadOnlySpan<char> run)
    {
        _candidate = Encoded(run, _candidate);
        return _candidate;
    }

    private void Emit(ReadOnlySpan<char> run)
    {
        if (_count == _lines.Count)
        {
            _lines.Add(new byte[Math.Max(16, Encoding.UTF8.GetByteCount(run) + 1)]);
        }

        _lines[_count] = Encoded(run, _lines[_count]);
        _count++;
    }

    // The run's UTF-8 and a zero in the buffer, grown first if it is too small.
    private static byte[] Encoded(ReadOnlySpan<char> run, byte[] buffer)
    {
        var length = Encoding.UTF8.GetByteCount(run);
        if (buffer.Length < length + 1)
        {
            buffer = new byte[Math.Max(length + 1, buffer.Length * 2)];
        }

        Encoding.UTF8.GetBytes(run, buffer);
        buffer[length] = 0;
        return buffer;
    }

    private readonly struct FontWidth(Font font, float size) : ITextWidth
    {
        public float Of(byte[] zeroTerminated) => Measure(font, zeroTerminated, size);
    }

    public static float Spacing(float size) => size * 0.02f;

    public static unsafe float Measure(Font font, byte[] zeroTerminated, float size)
    {
        fixed (byte* p = zeroTerminated)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
        }
    }

    public static byte[] Zero(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
