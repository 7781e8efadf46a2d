using System.Text;

namespace Kerbside.Engine.Diagnostics;

/// <summary>
/// Makes outside text safe and readable inside a log line or a message: no control characters
/// (a line break in a web address must not start a forged line), and no quoted word or path so
/// long that the message around it is lost.
/// </summary>
public static class LogText
{
    /// <summary>How much of a quoted script word, address or path a message shows.</summary>
    public const int QuoteLength = 80;

    /// <summary>
    /// Replaces every control character (and the Unicode line and paragraph separators) with a
    /// visible escape such as \n or \x1B. Text without any is returned as it is, without copying.
    /// </summary>
    public static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = FirstUnsafe(text);
        if (first < 0)
        {
            return text;
        }

        var clean = new StringBuilder(text.Length + 8);
        clean.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsUnsafe(c))
            {
                clean.Append(c);
                continue;
            }

            clean.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}",
            });
        }

        return clean.ToString();
    }

    /// <summary>
    /// Cleans <paramref name="text"/> and, when it is longer than <paramref name="max"/>, keeps its
    /// start and end around "…" and says how long it was, so the message stays one readable line.
    /// </summary>
    public static string Quote(string? text, int max = QuoteLength)
    {
        if (text is null)
        {
            return "";
        }

        var clean = Clean(text);
        if (clean.Length <= max)
        {
            return clean;
        }

        // The end of a path (the file name) says as much as its start, so both are kept.
        var tail = max / 4;
        var head = max - tail - 1;
        return clean[..head] + "…" + clean[^tail..] + $" ({text.Length} characters)";
    }

    private static int FirstUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
