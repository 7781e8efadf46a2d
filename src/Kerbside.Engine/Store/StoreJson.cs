using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kerbside.Engine.Store;

/// <summary>How the engine's small JSON files are read and written: readable by people, forgiving of hand edits.</summary>
internal static class StoreJson
{
    private const int MaxShownLength = 60;

    // Unicode stays readable in the file ("ü", not "\u00FC"); quotes and control characters are still escaped.
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A player who edits the file by hand may leave a comment or a trailing comma; a repeated key
    // is ambiguous, so it counts as damage.
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a whole file; a UTF-8 byte-order mark (as some editors write) is skipped.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    internal static JsonDocument Parse(byte[] content)
    {
        var start = content.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return JsonDocument.Parse(content.AsMemory(start), ReaderOptions);
    }

    internal static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            body(writer);
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A key or value from a file, quoted and cut short, safe to put in a one-line log message.</summary>
    internal static string Show(string text)
    {
        var shown = text.Length > MaxShownLength ? text[..MaxShownLength] + "…" : text;
        return "\"" + JsonEncodedText.Encode(shown, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
    }

    /// <summary>A JSON value as written in the file, cut short for a log message.</summary>
    internal static string ShowRaw(JsonElement value)
    {
        var raw = value.GetRawText().ReplaceLineEndings(" ");
        return raw.Length > MaxShownLength ? raw[..MaxShownLength] + "…" : raw;
    }
}
