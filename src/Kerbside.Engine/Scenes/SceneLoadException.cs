using Kerbside.Engine.Diagnostics;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// A content file that cannot be used. The message names the file, the line where there is one,
/// the object path and the field, in the "file: line N: object: field: problem" form.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectPath, string? field, string problem)
        : this(file, null, objectPath, field, problem)
    {
    }

    public SceneLoadException(string file, int? line, string? objectPath, string? field, string problem)
        : base(Format(file, line, objectPath, field, problem))
    {
        File = file;
        Line = line;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>Every problem of one file, one a line, the first one's place at its head.</summary>
    internal SceneLoadException(SceneLoadException first, IEnumerable<string> rest)
        : base(first.Message + "\n" + string.Join("\n", rest))
    {
        File = first.File;
        Line = first.Line;
        ObjectPath = first.ObjectPath;
        Field = first.Field;
        Problem = first.Problem;
    }

    public string File { get; }

    /// <summary>The line of the file the problem is on, counting from 1, when it has one.</summary>
    public int? Line { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    // Names and values come from the file, so a control character in one shows as an escape:
    // the message is printed on a terminal and must stay one line per problem.
    private static string Format(string file, int? line, string? objectPath, string? field, string problem)
    {
        var where = LogText.Clean(file);
        if (line is { } n)
        {
            where += ": line " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (!string.IsNullOrEmpty(objectPath))
        {
            where += ": " + LogText.Clean(objectPath);
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += ": " + LogText.Clean(field);
        }

        return where + ": " + LogText.Clean(problem);
    }
}
