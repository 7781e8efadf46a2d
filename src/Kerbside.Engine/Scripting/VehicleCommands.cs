/*
 * Carries out the console commands that drive, place and read the player's car. The Check methods
 * look only at the words and return null or a message, while the command methods work on the
 * engine and parse the same words again, relying on those checks. Hold and WaitUntil do not block:
 * they return an outcome that makes ScriptRunner let frames pass, with a callback that releases
 * the inputs or tests the condition. Place resolves its target through FindTarget and works in
 * that target's own directions.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Scripting;

/// <summary>The console's driving commands: hold the controls, place the car, read it back, shift, switch the on-screen controls, wait for a condition.</summary>
internal static class VehicleCommands
{
    private const string NoCar = "there is no driven car: the scene has no shown car";

    /// <summary>'hold INPUTS SECONDS': checks the comma-joined inputs when the script is read.</summary>
    public static string? CheckInputs(string[] args)
    {
        // One unknown name refuses the whole line. Names must match exactly, including case, and
        // spaces around a comma are not trimmed.
        foreach (var name in args[0].Split(','))
        {
            if (Array.IndexOf(DriverControls.ScriptInputs, name) < 0)
            {
                return $"'{name}' is not an input to hold; the inputs are {string.Join(", ", DriverControls.ScriptInputs)}, joined by commas";
            }
        }

        return null;
    }

    /// <summary>
    /// Presses the inputs at once and leaves the release to AfterWait, which the runner calls from
    /// FrameRan when the wait has run out.
    /// </summary>
    public static CommandOutcome Hold(CommandContext context, string[] args)
    {
        var engine = context.Engine;
        if (engine.Vehicles.DrivenCar is null)
        {
            return CommandOutcome.Fail(NoCar);
        }

        var names = args[0].Split(',');
        foreach (var name in names)
        {
            engine.Input.SetHeld(name, true);
        }

        var seconds = float.Parse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        // The runner counts this down in unscaled seconds, so a changed time scale does not alter
        // how long the inputs are held. At 0.1 s a frame, 0.5 s lasts five frames.
        return new CommandOutcome(OutcomeKind.WaitSeconds, Amount: seconds)
        {
            AfterWait = () =>
            {
                foreach (var name in names)
                {
                    engine.Input.SetHeld(name, false);
                }
            },
        };
    }

    /// <summary>'place car at TARGET DX DZ DHEADING': the numbers must be numbers, and 'at' must be there.</summary>
    public static string? CheckPlace(string[] args)
    {
        // The target in args[1] is not checked here, since it can only be looked up in the scene
        // that is loaded when the line runs.
        if (args[0] != "at")
        {
            return $"'place car' is followed by 'at', found '{args[0]}'";
        }

        // Words 2 to 4 are DX, DZ and DHEADING.
        for (var i = 2; i < 5; i++)
        {
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                return $"'{args[i]}' is not a number";
            }
        }

        return null;
    }

    /// <summary>
    /// DX and DZ are metres-free offsets along the target's right and forward, not along the world
    /// axes, and DHEADING is added to the direction the target faces.
    /// </summary>
    public static CommandOutcome Place(CommandContext context, string[] args)
    {
        var car = context.Engine.Vehicles.DrivenCar;
        if (car is null)
        {
            return CommandOutcome.Fail(NoCar);
        }

        var target = FindTarget(context, args[1], out var problem);
        if (target is null)
        {
            return CommandOutcome.Fail(problem);
        }

        var dx = Number(args[2]);
        var dz = Number(args[3]);
        var dheading = Number(args[4]);
        var forward = Flat(target.Transform.Forward);
        // The forward direction turned a quarter on the ground: (0, 0, 1) gives (1, 0, 0), and (1,
        // 0, 0) gives (0, 0, -1).
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // A target at x 10, z 5 facing +X, with DX 2 and DZ 3, gives x 13, z 3.
        var spot = target.Transform.Position + (forward * dz) + (right * dx);
        // Heading 0 is along +Z and 90 along +X, which is why X comes first in Atan2. Facing +X
        // with DHEADING 15 gives 105; the sum is not wrapped here.
        var heading = (MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI)) + dheading;
        // The car keeps its own height, so a target above or below the ground does not lift or
        // sink it.
        car.Place(new Vector3(spot.X, car.Transform.Position.Y, spot.Z), heading);
        return CommandOutcome.Done;
    }

    /// <summary>
    /// Having no driven car is an answer here, not a failure as it is for Hold and Place.
    /// </summary>
    public static CommandOutcome PrintCar(CommandContext context, string[] args)
    {
        var car = context.Engine.Vehicles.DrivenCar;
        context.Print(car is null ? "car: none" : Describe(car));
        return CommandOutcome.Done;
    }

    /// <summary>The line 'print car' writes: position, heading in degrees, signed speed in m/s along the nose, gear.</summary>
    public static string Describe(Vehicle car)
    {
        var p = car.Transform.Position;
        // The invariant culture keeps the decimal point on every machine, so scripts and tools can
        // compare the line as text.
        return string.Create(
            CultureInfo.InvariantCulture,
            $"car: x {p.X:0.000} z {p.Z:0.000} heading {car.HeadingDegrees:0.00} speed {car.ForwardSpeed:0.000} gear {car.Gear}");
    }

    /// <summary>
    /// Accepts just these two lower-case words. ExpectEngine depends on that, because it reads
    /// anything but "running" as "off".
    /// </summary>
    public static string? CheckEngine(string[] args) =>
        args[0] is "running" or "off" ? null : $"'{args[0]}' is not an engine state: running or off";

    /// <summary>'print engine': whether the driven car's engine runs (a level's engine is off until Start).</summary>
    public static CommandOutcome PrintEngine(CommandContext context, string[] args)
    {
        context.Print(context.Engine.Vehicles.EngineRunning ? "engine: running" : "engine: off");
        return CommandOutcome.Done;
    }

    public static CommandOutcome ExpectEngine(CommandContext context, string[] args)
    {
        var running = context.Engine.Vehicles.EngineRunning;
        // Holds when both sides agree: for "off" with a stopped engine, false equals false.
        return CommandOutcome.Expect(running == (args[0] == "running"), "the engine " + args[0], running ? "running" : "off");
    }

    public static string? CheckGear(string[] args) =>
        GearSelector.TryParse(args[0], out _) ? null : $"'{args[0]}' is not a gear: 0 is forward, 1 is reverse";

    public static CommandOutcome Gear(CommandContext context, string[] args)
    {
        // The result can be ignored because CheckGear makes the same call on the same word.
        GearSelector.TryParse(args[0], out var gear);
        // Sets the selector without asking for a driven car, unlike Hold and Place.
        context.Engine.Vehicles.GearSelector.Value = gear;
        return CommandOutcome.Done;
    }

    /// <summary>
    /// Whole numbers only: "1.0" does not parse, and "-1" parses but falls outside the range.
    /// </summary>
    public static string? CheckMode(string[] args) =>
        int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var mode) && mode is >= 0 and < OnScreenControls.ModeCount
            ? null
            : $"'{args[0]}' is not a control mode: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick";

    public static CommandOutcome Control(CommandContext context, string[] args)
    {
        context.Engine.Vehicles.SetControlMode(int.Parse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture));
        return CommandOutcome.Done;
    }

    /// <summary>'wait until CONDITION SECONDS': the condition is what follows 'expect' in an expectation.</summary>
    public static string? CheckUntil(CommandTable table, string[] args)
    {
        var last = args[^1];
        // Zero is allowed: the runner tests the condition once as the line runs, and fails it
        // there if it does not hold.
        if (!float.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds) || seconds < 0f)
        {
            return $"'{Diagnostics.LogText.Quote(last)}' is not a number of seconds (the last word of 'wait until' is how long to wait)";
        }

        if (seconds > HeadlessHost.MaxWaitSeconds)
        {
            return $"'{Diagnostics.LogText.Quote(last)}' seconds is longer than the longest wait, {HeadlessHost.MaxWaitSeconds} s (a day)";
        }

        var (command, arguments, problem) = Condition(table, args);
        // Checks the inner expectation's own arguments too, so a mistake in them is found before
        // any waiting. The command is not null when problem is null.
        return problem ?? command!.CheckArguments(arguments);
    }

    /// <summary>
    /// The runner calls Until once straight away and then after each frame, until it passes, ends
    /// for good or the time given by the last word is used up.
    /// </summary>
    public static CommandOutcome WaitUntil(CommandTable table, CommandContext context, string[] args)
    {
        var (command, arguments, problem) = Condition(table, args);
        if (problem is not null)
        {
            return CommandOutcome.Error(problem);
        }

        return new CommandOutcome(OutcomeKind.WaitUntil, Amount: Number(args[^1]))
        {
            Until = () => command!.Run(context, arguments),
        };
    }

    /// <summary>
    /// Turns the words into an 'expect' line without the final number and looks that up in the
    /// table. From "shown NAME 5" it builds "expect shown NAME"; if the command takes two words,
    /// the arguments are just NAME.
    /// </summary>
    private static (ConsoleCommand? Command, string[] Arguments, string? Problem) Condition(CommandTable table, string[] args)
    {
        var words = new List<string>(args.Length) { "expect" };
        for (var i = 0; i < args.Length - 1; i++)
        {
            words.Add(args[i]);
        }

        var command = table.Match(words, out var used);
        // A match on 'expect' alone names no condition, so at least two words must have been used.
        if (command is null || used < 2 || command.Words[0] != "expect")
        {
            return (null, [], $"'{string.Join(' ', words.Skip(1))}' is not a condition: write what follows 'expect' in an expectation, as in 'wait until shown NAME 5'");
        }

        return (command, words.Skip(used).ToArray(), null);
    }

    /// <summary>
    /// Finds an object by name, or by tag when the word starts with "tag:". Only a shown object is
    /// returned, otherwise null with the reason in problem.
    /// </summary>
    private static GameObject? FindTarget(CommandContext context, string target, out string problem)
    {
        if (!target.StartsWith("tag:", StringComparison.Ordinal))
        {
            var named = context.FindObject(target, out problem);
            if (named is not null && !named.ActiveInHierarchy)
            {
                // The name led to a hidden object, but a later one of the same name may be shown,
                // and that one is preferred.
                foreach (var candidate in context.Engine.Scenes.ActiveScene!.FindAll(target))
                {
                    if (candidate.ActiveInHierarchy)
                    {
                        return candidate;
                    }
                }

                problem = $"'{named.Path}' is hidden, and no shown object has that name";
                return null;
            }

            // May be null, in which case problem was filled in by FindObject.
            return named;
        }

        var tag = target["tag:".Length..];
        problem = string.Empty;
        var scene = context.Engine.Scenes.ActiveScene;
        if (scene is null)
        {
            problem = "no scene is loaded";
            return null;
        }

        // The first shown object with the tag wins, in the order of scene.Objects.
        foreach (var candidate in scene.Objects)
        {
            if (candidate.Tag == tag && candidate.ActiveInHierarchy)
            {
                return candidate;
            }
        }

        problem = $"no shown object is tagged \"{tag}\" in scene \"{scene.Name}\"";
        return null;
    }

    /// <summary>
    /// Drops the vertical part and restores length 1, so a tilted target does not shorten the
    /// offsets in Place.
    /// </summary>
    private static Vector3 Flat(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        // A direction pointing straight up or down leaves almost nothing to normalise, and
        // dividing by that length could give NaN; +Z, heading 0, is used instead.
        return flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }

    /// <summary>
    /// Throws on text that is not a number, so callers pass words that a Check method has already
    /// accepted.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
