using System.Text;

namespace Kerbside.Engine.Scripting;

/// <summary>One command line of a script: where it stands, its words, and the command they name.</summary>
public sealed record ScriptLine(int Number, string Text, ConsoleCommand Command, string[] Arguments);

/// <summary>A script that failed to parse: the line and what is wrong with it.</summary>
public sealed record ScriptError(int Line, string Message)
{
    // The message quotes the script's own words, which may hold control characters.
    public override string ToString() => $"line {Line}: {Diagnostics.LogText.Clean(Message)}";
}

/// <summary>
/// The console's language: one command a line, words separated by spaces, a word with spaces
/// in double quotes ("City parking"), and '#' starting a comment outside quotes.
/// </summary>
public static class Script
{
    /// <summary>Parses a whole script up front, so a typo on the last line is found before anything runs.</summary>
    public static (List<ScriptLine> Lines, List<ScriptError> Errors) Parse(string text, CommandTable commands)
    {
        var lines = new List<ScriptLine>();
        var errors = new List<ScriptError>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var parsed = ParseLine(raw.TrimEnd('\r'), number, commands, out var error);
            if (error is not null)
            {
                errors.Add(error);
            }
            else if (parsed is not null)
            {
                lines.Add(parsed);
            }
        }

        return (lines, errors);
    }

    /// <summary>Parses one line; null with no error for a blank or comment line.</summary>
    public static ScriptLine? ParseLine(string text, int number, CommandTable commands, out ScriptError? error)
    {
        error = null;
        if (!TrySplit(text, out var words, out var splitProblem))
        {
            error = new ScriptError(number, splitProblem);
            return null;
        }

        if (words.Count == 0)
        {
            return null;
        }

        var command = commands.Match(words, out var used);
        if (command is null)
        {
            error = new ScriptError(number, $"unknown command '{Diagnostics.LogText.Quote(string.Join(' ', words.Take(3)))}'; {commands.Suggest(words)}");
            return null;
        }

        var arguments = words.Skip(used).ToArray();
        var problem = command.CheckArguments(arguments);
        if (problem is not null)
        {
            error = new ScriptError(number, $"{problem} (usage: {command.Usage})");
            return null;
        }

        return new ScriptLine(number, text.Trim(), command, arguments);
    }

    /// <summary>Splits a line into words, honouring double quotes, \" and \\ inside them, and comments.</summary>
    public static bool TrySplit(string line, out List<string> words, out string problem)
    {
        words = new List<string>();
        problem = string.Empty;
        var current = new StringBuilder();
        var inQuotes = false;
        var hasWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (inQuotes)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    current.Append(line[++i]);
                }
                else if (c == '"')
                {
                    inQuotes = false;
                }
                else
                {
                    current.Append(c);
                }

                continue;
            }

            if (c == '#')
            {
                break;
            }

            if (c == '"')
            {
                inQuotes = true;
                hasWord = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (hasWord)
                {
                    words.Add(current.ToString());
                    current.Clear();
                    hasWord = false;
                }
            }
            else
            {
                current.Append(c);
                hasWord = true;
            }
        }

        if (inQuotes)
        {
            problem = "a double quote is not closed";
            return false;
        }

        if (hasWord)
        {
            words.Add(current.ToString());
        }

        return true;
    }
}
