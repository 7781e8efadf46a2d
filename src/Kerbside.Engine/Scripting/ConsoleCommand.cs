using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Engine.Scripting;

public enum OutcomeKind
{
    /// <summary>Done; the next line runs at once.</summary>
    Done,

    /// <summary>An expectation held.</summary>
    Passed,

    /// <summary>An expectation did not hold; the script goes on.</summary>
    Failed,

    /// <summary>The script itself is wrong (an unknown object, say); it stops.</summary>
    Error,

    /// <summary>Let frames run before the next line.</summary>
    WaitSeconds,
    WaitFrames,

    /// <summary>Run frames until a condition holds (passed) or the seconds run out (failed).</summary>
    WaitUntil,

    /// <summary>End the script and the run.</summary>
    Quit,
}

/// <summary>What a command did: finished, an expectation's verdict, a wait, or a script error.</summary>
public readonly record struct CommandOutcome(OutcomeKind Kind, string Message = "", double Amount = 0)
{
    /// <summary>For a wait: runs once the wait is over ('hold' lets go of its inputs here).</summary>
    public Action? AfterWait { get; init; }

    /// <summary>
    /// For a wait: runs before every frame of it, after the host has read the devices, so inputs
    /// set here are the ones the frame drives with ('autopark' steers here).
    /// </summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>For <see cref="OutcomeKind.WaitUntil"/>: the condition, checked now and after every frame.</summary>
    public Func<CommandOutcome>? Until { get; init; }

    /// <summary>For a condition's verdict: a failure that waiting longer cannot mend, so the line fails at once.</summary>
    public bool Final { get; init; }

    public static readonly CommandOutcome Done = new(OutcomeKind.Done);
    public static readonly CommandOutcome Pass = new(OutcomeKind.Passed);

    public static CommandOutcome Fail(string message) => new(OutcomeKind.Failed, message);

    public static CommandOutcome Error(string message) => new(OutcomeKind.Error, message);

    public static CommandOutcome Expect(bool held, string expected, string found) =>
        held ? Pass : Fail($"expected {expected}, found {found}");
}

/// <summary>What a command runs against: the engine, and where printed lines go.</summary>
public sealed class CommandContext
{
    public CommandContext(EngineContext engine, TextWriter output, long logStart)
    {
        Engine = engine;
        Output = output;
        LogStart = logStart;
    }

    public EngineContext Engine { get; }

    public TextWriter Output { get; }

    /// <summary>The log sequence number at which the script began: "expect log" looks from here.</summary>
    public long LogStart { get; }

    /// <summary>Sound and advertising records before this index were made before the script began.</summary>
    public int SoundsStart { get; init; }

    public int AdsStart { get; init; }

    /// <summary>Prints one line; a control character from a key, a name or a file shows as an escape, never reaches the terminal.</summary>
    public void Print(string line) => Output.WriteLine(LogText.Clean(line));

    /// <summary>
    /// Finds an object by name, or by names joined by '/' where each is a descendant of the one
    /// before; the first match in scene order counts. Null, with the reason, when there is none.
    /// </summary>
    public GameObject? FindObject(string name, out string problem)
    {
        problem = string.Empty;
        var scene = Engine.Scenes.ActiveScene;
        if (scene is null)
        {
            problem = "no scene is loaded";
            return null;
        }

        var found = scene.Find(name);
        if (found is null)
        {
            problem = $"no object named '{LogText.Quote(name)}' in scene \"{scene.Name}\"";
        }

        return found;
    }

    /// <summary>Finds a component of a kind on the first object of that name that has one.</summary>
    public T? FindComponent<T>(string name, out string problem)
        where T : Component
    {
        problem = string.Empty;
        var scene = Engine.Scenes.ActiveScene;
        if (scene is null)
        {
            problem = "no scene is loaded";
            return null;
        }

        GameObject? firstNamed = null;
        foreach (var gameObject in scene.FindAll(name))
        {
            firstNamed ??= gameObject;
            var component = gameObject.GetComponent<T>();
            if (component is not null)
            {
                return component;
            }
        }

        problem = firstNamed is null
            ? $"no object named '{LogText.Quote(name)}' in scene \"{scene.Name}\""
            : $"'{firstNamed.Path}' has no {typeof(T).Name}";
        return null;
    }

    public static string Format(float value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}

/// <summary>One console command: its words, its arguments, what it says about itself, and what it does.</summary>
public sealed class ConsoleCommand
{
    public ConsoleCommand(string name, string arguments, string help, Func<CommandContext, string[], CommandOutcome> run, int? maxArguments = null, Func<string[], string?>? check = null)
    {
        Check = check;
        Name = name;
        Words = name.Split(' ');
        ArgumentNames = arguments.Length == 0 ? [] : arguments.Split(' ');
        Help = help;
        Run = run;
        MaxArguments = maxArguments ?? ArgumentNames.Length;
    }

    public string Name { get; }

    public string[] Words { get; }

    public string[] ArgumentNames { get; }

    public int MaxArguments { get; }

    public string Help { get; }

    public Func<CommandContext, string[], CommandOutcome> Run { get; }

    /// <summary>A command's own check of its arguments when the script is read, beyond counts and numbers; null when they are fine.</summary>
    public Func<string[], string?>? Check { get; }

    public string Usage => ArgumentNames.Length == 0 ? Name : Name + " " + string.Join(' ', ArgumentNames);

    /// <summary>Checks the count and the number-typed arguments (SECONDS, N, VALUE of an int or float) before running.</summary>
    public string? CheckArguments(string[] arguments)
    {
        if (arguments.Length < ArgumentNames.Length || arguments.Length > MaxArguments)
        {
            return ArgumentNames.Length == MaxArguments
                ? $"'{Name}' takes {Describe(ArgumentNames.Length)}, found {arguments.Length}"
                : $"'{Name}' takes {ArgumentNames.Length} to {MaxArguments} arguments, found {arguments.Length}";
        }

        // With a variable number of words the positions of the typed arguments are not fixed:
        // such a command checks its own.
        var positional = MaxArguments == ArgumentNames.Length ? ArgumentNames.Length : 0;
        for (var i = 0; i < positional && i < arguments.Length; i++)
        {
            var kind = ArgumentNames[i];
            var text = arguments[i];
            var shown = LogText.Quote(text);
            if (kind is "SECONDS")
            {
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0f)
                {
                    return $"'{shown}' is not a number of seconds";
                }

                if (s > HeadlessHost.MaxWaitSeconds)
                {
                    return $"'{shown}' seconds is longer than the longest wait, {HeadlessHost.MaxWaitSeconds} s (a day)";
                }
            }

            if (kind is "N")
            {
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                {
                    return $"'{shown}' is not a whole number of 0 or more";
                }

                if (n > HeadlessHost.MaxFrames)
                {
                    return $"'{shown}' frames is more than the longest wait, {HeadlessHost.MaxFrames} frames (a day at 60 a second)";
                }
            }

            if (kind is "INT" && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                return $"'{shown}' is not a whole number";
            }

            if (kind is "FLOAT" or "VALUE" && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)))
            {
                return $"'{shown}' is not a number";
            }
        }

        return Check?.Invoke(arguments);
    }

    private static string Describe(int count) => count switch
    {
        0 => "no arguments",
        1 => "one argument",
        _ => $"{count} arguments",
    };
}

/// <summary>The console's commands, matched by their leading words ("expect pref int" before "expect").</summary>
public sealed class CommandTable
{
    private readonly List<ConsoleCommand> _commands = new();

    public IReadOnlyList<ConsoleCommand> Commands => _commands;

    public CommandTable Add(ConsoleCommand command)
    {
        foreach (var known in _commands)
        {
            if (known.Name == command.Name)
            {
                throw new InvalidOperationException($"the console already has a command '{command.Name}'");
            }
        }

        _commands.Add(command);
        return this;
    }

    public ConsoleCommand? Match(IReadOnlyList<string> words, out int used)
    {
        ConsoleCommand? best = null;
        used = 0;
        foreach (var command in _commands)
        {
            if (command.Words.Length <= words.Count && command.Words.Length > used && StartsWith(words, command.Words))
            {
                best = command;
                used = command.Words.Length;
            }
        }

        return best;
    }

    public string Suggest(IReadOnlyList<string> words)
    {
        var family = new List<string>();
        foreach (var command in _commands)
        {
            if (command.Words[0] == words[0])
            {
                family.Add(command.Usage);
            }
        }

        return family.Count > 0
            ? "did you mean one of: " + string.Join("; ", family)
            : "the commands are: " + string.Join(", ", _commands.Select(c => c.Words[0]).Distinct());
    }

    private static bool StartsWith(IReadOnlyList<string> words, string[] prefix)
    {
        for (var i = 0; i < prefix.Length; i++)
        {
            if (words[i] != prefix[i])
            {
                return false;
            }
        }

        return true;
    }
}
