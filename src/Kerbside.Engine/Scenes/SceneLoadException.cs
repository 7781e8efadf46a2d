using System.Text.Json;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// A content file that cannot be used. The message names the file, the object path and the
/// field, in the "file: object: field: problem" form editors can jump to.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectPath, string? field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += ": " + objectPath;
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += ": " + field;
        }

        return where + ": " + problem;
    }
}

internal static class SceneJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <summary>Parses a content file, turning a syntax error into a message with its line.</summary>
    public static JsonDocument Parse(string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, null, null, "cannot be read: " + e.Message);
        }

        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long n ? $"line {n + 1}: " : "";
            throw new SceneLoadException(file, null, null, $"{line}not valid JSON: {FirstSentence(e.Message)}");
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
