/*
 * Checks how TextLayout breaks text into lines and that laying out changing text allocates nothing
 * once warmed. TenPerByte stands in for a font, so each expected break can be worked out by
 * counting bytes, and Lines turns the layout's zero-terminated buffers back into strings to
 * compare.
 */
using System.Text;
using Kerbside.Desktop.Ui;

namespace Kerbside.Desktop.Tests;

public class TextLayoutTests
{
    // Ten pixels a byte: wide enough to tell where a line breaks without a font.
    private readonly struct TenPerByte : ITextWidth
    {
        /// <summary>
        /// Counts the bytes before the terminator, so "Café" is 50 wide: its é takes two bytes in
        /// UTF-8.
        /// </summary>
        public float Of(byte[] zeroTerminated) => Array.IndexOf(zeroTerminated, (byte)0) * 10f;
    }

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = layout.Line(i);
            // A reused buffer can be longer than its text, so the string is cut at the first zero.
            lines[i] = Encoding.UTF8.GetString(line, 0, Array.IndexOf(line, (byte)0));
        }

        return lines;
    }

    /// <summary>
    /// At width 70, "Park in" is exactly 70 and stays on one line. At width 10 no word fits, and
    /// each stands whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("Park in the bay", 1000f, "Park in the bay")]
    [InlineData("Park in the bay", 70f, "Park in|the bay")]
    [InlineData("Park in the bay", 10f, "Park|in|the|bay")]
    [InlineData("Stars\nwon", 1000f, "Stars|won")]
    [InlineData("a\n\nb", 1000f, "a||b")]
    [InlineData("two  spaces", 1000f, "two  spaces")]
    [InlineData(" lead", 1000f, "lead")]
    [InlineData("aa bb", 30f, "aa|bb")]
    [InlineData("Café au lait", 60f, "Café|au|lait")]
    [InlineData("", 100f, "")]
    public void WrapsAtSpacesAndNewlines(string text, float width, string expected)
    {
        var layout = new TextLayout();
        layout.Update(text, width, 18f, false, default(TenPerByte));
        // Splitting "" gives one empty string, so empty text must still give one line.
        Assert.Equal(expected.Split('|'), Lines(layout));
    }

    [Fact]
    public void AChangingClockIsLaidOutAgainWithoutGarbage()
    {
        var layout = new TextLayout();
        var times = new string[100];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = $"0:{i / 10:00}.{i % 10}";
        }

        // Warmed once: the line buffers grow to fit, then every new reading reuses them.
        layout.Update(times[0], 200f, 18f, false, default(TenPerByte));
        // This text is 220 wide and wraps, so the single line expected at the end also shows that
        // no old line lingers.
        layout.Update("a longer first reading", 200f, 18f, false, default(TenPerByte));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < times.Length; i++)
        {
            layout.Update(times[i], 200f, 18f, false, default(TenPerByte));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["0:09.9"], Lines(layout));
    }
}
