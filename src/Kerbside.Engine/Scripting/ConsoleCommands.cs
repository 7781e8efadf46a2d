/*
 * Builds the command table and holds the handlers for time, scenes, preferences, the log and the
 * frame rate; the UI, look, camera and driving entries point at handlers in sibling classes. A
 * handler reaches the running engine through its CommandContext, gets its words as args and
 * answers with a CommandOutcome: done, passed, failed, an error or a wait. The wait handlers run
 * no frames themselves: they hand back an amount, and the host steps frames until the runner moves
 * on. The log commands share context.LogStart as the border between old lines and the script's
 * own.
 */
using System.Globalization;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// The engine's console commands, the start of the one table every engine keeps
/// (<see cref="Core.EngineContext.Commands"/>): the same in the window, headless, in tests and in
/// benchmarks. The game adds its own to that table (the level's hits, outcome and heading) and the
/// window its own. README's console section lists them all; keep it in step.
/// </summary>
public static class ConsoleCommands
{
    /// <summary>
    /// Each call builds a new table, so what a game or window adds to one engine's table does not
    /// turn up in another's.
    /// </summary>
    public static CommandTable Create()
    {
        // Kept in a local because both lambdas of 'wait until' capture it: its check and its run
        // are handed this same table, so a condition can name commands that are added after Create
        // has returned.
        var table = new CommandTable();
        // An entry gives the command's words, its argument pattern, its help and its handler. A
        // check looks at the arguments while the script is read, before anything runs.
        // maxArguments is for commands that take more words than their pattern names: 'wait until
        // pref int coins 3 10' passes five arguments under the two-word pattern CONDITION SECONDS.
        // Pairs such as 'expect shown' and 'expect hidden' share one handler and differ in the
        // flag their lambda passes.
        return table

        // Time and scenes.
        .Add(new("wait", "SECONDS", "run frames for this many seconds (headless: frames of 1/60 s); at most a day", Wait))
        .Add(new("frames", "N", "run this many frames; at most a day's worth", Frames))
        .Add(new("load", "SCENE", "load a scene by name or build index", Load))
        .Add(new("quit", "", "end the script and the game", (_, _) => new CommandOutcome(OutcomeKind.Quit)))

        // The preference store.
        .Add(new("pref int", "KEY INT", "set an int in the store (not saved until 'save')", SetPrefInt))
        .Add(new("pref float", "KEY FLOAT", "set a float in the store (not saved until 'save')", SetPrefFloat))
        .Add(new("save", "", "save the store to disk; a failed line when it cannot be written (another game owns it, a read-only folder)", Save))

        // Expectations: each counts as passed or failed; a failed one makes the run exit 1.
        .Add(new("expect scene", "NAME", "the active scene is NAME", ExpectScene))
        .Add(new("expect shown", "NAME", "the object is shown (it and all its parents are active)", (c, a) => ExpectShown(c, a[0], true)))
        .Add(new("expect hidden", "NAME", "the object exists and is not shown", (c, a) => ExpectShown(c, a[0], false)))
        .Add(new("expect pref int", "KEY INT", "the store holds this int under KEY", ExpectPrefInt))
        .Add(new("expect pref float", "KEY FLOAT", "the store holds this float under KEY", ExpectPrefFloat))
        .Add(new("expect pref absent", "KEY", "the store has no value under KEY", ExpectPrefAbsent))
        .Add(new("expect log", "TEXT", "a log line equal to TEXT was written since the script began", ExpectLog))

        // Looking around.
        .Add(new("print scene", "", "print the active scene and its build index", PrintScene))
        .Add(new("print pref", "KEY", "print the type and value stored under KEY", PrintPref))
        .Add(new("print log", "", "print the log lines written since the script began", PrintLog))
        .Add(new("print fps", "", "print the frames per second over the last second of real time (headless: the simulated rate)", PrintFps))
        .Add(new("print load", "", "print how many milliseconds the last scene load took", PrintLoad))

        // The UI as a player meets it, and what it set off: sounds, advertising, web pages.
        .Add(new("click", "NAME", "press the first shown, interactable button of that name, as a click would", UiCommands.Click))
        .Add(new("slider", "NAME VALUE", "move the first shown, interactable slider of that name to VALUE, as a drag would", UiCommands.Slider))
        .Add(new("expect text", "NAME TEXT", "the first text of that name says exactly TEXT", UiCommands.ExpectText))
        .Add(new("expect interactable", "NAME", "the first button of that name can be pressed (shown or not)", (c, a) => UiCommands.ExpectInteractable(c, a[0], true)))
        .Add(new("expect disabled", "NAME", "the first button of that name is disabled", (c, a) => UiCommands.ExpectInteractable(c, a[0], false)))
        .Add(new("print text", "NAME", "print what the first text of that name says", UiCommands.PrintText))
        .Add(new("print timescale", "", "print the time scale", UiCommands.PrintTimeScale))
        .Add(new("print paused", "", "print whether all audio is paused", UiCommands.PrintPaused))
        .Add(new("print volume", "NAME", "print the volume of the first audio source of that name", UiCommands.PrintVolume))
        .Add(new("print sounds", "", "print the sounds played since the script began, in order", UiCommands.PrintSounds))
        .Add(new("print ads", "", "print the advertising requests made since the script began, in order", UiCommands.PrintAds))
        .Add(new("print opened", "", "print the web addresses opened this run, in order", UiCommands.PrintOpened))

        // The scene as the window shows it: the mouse over the open view, colours, the camera.
        .Add(new("drag", "DX DY SECONDS", "drag the mouse from the middle of the canvas by DX, DY canvas pixels over SECONDS, as a player turns the garage camera", LookCommands.Drag, check: LookCommands.CheckDrag))
        .Add(new("print material", "NAME", "print a material's main colour as four 0-255 components (red, green, blue, alpha)", LookCommands.PrintMaterial))
        .Add(new("expect material", "NAME R G B A", "the material's main colour is exactly these four 0-255 components", LookCommands.ExpectMaterial, check: LookCommands.CheckComponents))
        .Add(new("print camera", "", "print the position, yaw and pitch of the camera the window draws through", LookCommands.PrintCamera))

        // Driving: the car as the player's controls reach it.
        .Add(new("hold", "INPUTS SECONDS", "hold inputs (throttle, brake, left, right, handbrake, joined by commas) while frames run for SECONDS", VehicleCommands.Hold, check: VehicleCommands.CheckInputs))
        .Add(new("place car", "at TARGET DX DZ DHEADING", "put the driven car at rest DZ metres along the target's forward and DX to its right, heading DHEADING degrees from the target's (TARGET: NAME or tag:TAG, the first shown)", VehicleCommands.Place, check: VehicleCommands.CheckPlace))
        .Add(new("print car", "", "print the driven car's position x and z, heading in degrees, speed in m/s and gear", VehicleCommands.PrintCar))
        .Add(new("print engine", "", "print whether the driven car's engine is running or off (a level's engine is off until Start is pressed)", VehicleCommands.PrintEngine))
        .Add(new("expect engine", "STATE", "the driven car's engine is running or off", VehicleCommands.ExpectEngine, check: VehicleCommands.CheckEngine))
        .Add(new("gear", "VALUE", "set the gear selector: 0 forward, 1 reverse", VehicleCommands.Gear, check: VehicleCommands.CheckGear))
        .Add(new("camera", "NAME", "switch the driving camera: chase, top or bumper (remembered in settings.json)", CameraCommands.Camera, check: CameraCommands.CheckCamera))
        .Add(new("print view", "", "print the view the driving camera shows: chase, rear (the chase view looking back while the car reverses), top or bumper", CameraCommands.PrintView))
        .Add(new("bind", "ACTION KEY", "make KEY (a key, or a gamepad button named Pad...) the one of its kind for ACTION: throttle, brake, reverse, left, right, handbrake, camera or start (kept in settings.json)", CameraCommands.Bind, check: CameraCommands.CheckBind))
        .Add(new("print bindings", "", "print every driving action's keys and gamepad buttons, one 'ACTION KEY' pair a line", CameraCommands.PrintBindings))
        .Add(new("control", "MODE", "switch the on-screen controls: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick", VehicleCommands.Control, check: VehicleCommands.CheckMode))
        .Add(new("autopark", "SECONDS", "drive the driven car into the shown bay the game names with the autopilot, through the driving inputs, planning for a heading limit of DEGREES (default: the game's); a failed line with the reason when it cannot in SECONDS", AutopilotCommands.Autopark, maxArguments: 2, check: AutopilotCommands.Check))
        .Add(new("wait until", "CONDITION SECONDS", "run frames until an expectation (the words after 'expect') holds; a failed line naming it when SECONDS pass first", (c, a) => VehicleCommands.WaitUntil(table, c, a), maxArguments: 16, check: a => VehicleCommands.CheckUntil(table, a)));
    }

    /// <summary>
    /// Reads any float argument, preference values as well as times. The invariant culture makes
    /// '1.5' mean the same on a machine that writes decimals with a comma; text that is not a
    /// number, '1,5' included, throws a FormatException.
    /// </summary>
    private static float Seconds(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a whole number with an optional sign. '3.0' throws a FormatException and '3000000000'
    /// an OverflowException, as it does not fit an int.
    /// </summary>
    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns at once; the time passes in the host's loop, which steps the engine and tells the
    /// runner about each frame. Headless, 0.5 seconds comes to about 30 frames of 1/60 s.
    /// </summary>
    private static CommandOutcome Wait(CommandContext context, string[] args) => new(OutcomeKind.WaitSeconds, Amount: Seconds(args[0]));

    /// <summary>
    /// Amount is a count of frames here and a length in seconds for 'wait'; the OutcomeKind is what
    /// tells the two apart, so it must match the unit.
    /// </summary>
    private static CommandOutcome Frames(CommandContext context, string[] args) => new(OutcomeKind.WaitFrames, Amount: Int(args[0]));

    /// <summary>
    /// Tries the argument as a scene name first and as a build index only when no scene has that
    /// name, so a scene named '2' is chosen over the scene with build index 2.
    /// </summary>
    private static CommandOutcome Load(CommandContext context, string[] args)
    {
        var scenes = context.Engine.Scenes;
        var content = context.Engine.Content;
        var name = args[0];
        if (content.FindScene(name) is null)
        {
            // TryParse, not Int, since an unknown name such as 'garag' is an ordinary mistake here
            // and must reach the message below instead of throwing. The index is looked up too, so
            // Load is only asked for a scene the content has.
            if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && content.FindScene(index) is not null)
            {
                scenes.Load(index);
            }
            else
            {
                // Lists each scene with its build index, as either one would have been accepted.
                return CommandOutcome.Error($"there is no scene \"{Diagnostics.LogText.Quote(name)}\"; the scenes are {string.Join(", ", content.Scenes.Select(s => $"\"{s.Name}\" ({s.BuildIndex})"))}");
            }
        }
        else
        {
            scenes.Load(name);
        }

        // An error text alone does not fail the line: when the scene asked for by name is the
        // active one, the answer is Done even if LastError is set.
        return scenes.LastError is { } error && scenes.ActiveScene?.Name != name
            ? CommandOutcome.Error(error)
            : CommandOutcome.Done;
    }

    private static CommandOutcome SetPrefInt(CommandContext context, string[] args)
    {
        // The number is parsed before SetInt is called, so text that is not an int throws and
        // leaves the store as it was.
        context.Engine.Prefs.SetInt(args[0], Int(args[1]));
        return CommandOutcome.Done;
    }

    private static CommandOutcome SetPrefFloat(CommandContext context, string[] args)
    {
        // Seconds serves as the plain float reader here; the value is not a time.
        context.Engine.Prefs.SetFloat(args[0], Seconds(args[1]));
        return CommandOutcome.Done;
    }

    private static CommandOutcome Save(CommandContext context, string[] args)
    {
        // A save that wrote nothing is a failed line: a script must not report progress kept that was not.
        var prefs = context.Engine.Prefs;
        // Notice carries the store's own reason when it has one; the fixed words only fill in when
        // it is null.
        return prefs.Save() ? CommandOutcome.Done : CommandOutcome.Fail("the store was not saved: " + (prefs.Notice ?? "it cannot be written"));
    }

    /// <summary>
    /// Compares names exactly, case included, and does not take a build index as 'load' does. With
    /// no active scene the comparison is false, so the line fails and reports 'no scene'.
    /// </summary>
    private static CommandOutcome ExpectScene(CommandContext context, string[] args)
    {
        var active = context.Engine.Scenes.ActiveScene?.Name;
        return CommandOutcome.Expect(active == args[0], $"scene \"{args[0]}\"", active is null ? "no scene" : $"scene \"{active}\"");
    }

    /// <summary>
    /// Serves both 'expect shown' and 'expect hidden'. An object that cannot be found is an error
    /// for either, so a misspelt name cannot pass as hidden.
    /// </summary>
    private static CommandOutcome ExpectShown(CommandContext context, string name, bool shown)
    {
        var found = context.FindObject(name, out var problem);
        if (found is null)
        {
            return CommandOutcome.Error(problem);
        }

        // Tells the two ways of being hidden apart: a button that is active itself under an
        // inactive panel reads 'hidden (a parent is hidden)', which points the reader at the panel
        // and not the button.
        string State(bool isShown) => isShown ? "shown" : found.ActiveSelf ? "hidden (a parent is hidden)" : "hidden";
        return CommandOutcome.Expect(found.ActiveInHierarchy == shown, $"'{found.Path}' {(shown ? "shown" : "hidden")}", State(found.ActiveInHierarchy));
    }

    /// <summary>
    /// Gives the stored value as text for 'print pref' and for the found part of the pref
    /// expectations, so both word it alike.
    /// </summary>
    private static string Describe(PreferenceStore prefs, string key) => prefs.TryGet(key, out var value) ? value.ToString() : "no value";

    private static CommandOutcome ExpectPrefInt(CommandContext context, string[] args)
    {
        var prefs = context.Engine.Prefs;
        // The kind must match as well as the number: a float 3 stored under the key does not
        // satisfy 'expect pref int KEY 3'.
        var held = prefs.TryGet(args[0], out var value) && value.Kind == PrefKind.Int && value.IntValue == Int(args[1]);
        return CommandOutcome.Expect(held, $"{args[0]} = int {Int(args[1])}", Describe(prefs, args[0]));
    }

    private static CommandOutcome ExpectPrefFloat(CommandContext context, string[] args)
    {
        var prefs = context.Engine.Prefs;
        var wanted = Seconds(args[1]);
        // The tolerance is absolute up to 1 and grows with the wanted value above it: 0.000001 for
        // a wanted 0.5, 0.0002 for a wanted 200. A fixed one would be finer than a float can hold
        // for large values. An int under the key fails whatever its number.
        var held = prefs.TryGet(args[0], out var value) && value.Kind == PrefKind.Float && MathF.Abs(value.FloatValue - wanted) <= 1e-6f * MathF.Max(1f, MathF.Abs(wanted));
        return CommandOutcome.Expect(held, $"{args[0]} = float {CommandContext.Format(wanted)}", Describe(prefs, args[0]));
    }

    private static CommandOutcome ExpectPrefAbsent(CommandContext context, string[] args)
    {
        var prefs = context.Engine.Prefs;
        // Any value under the key fails this, int or float, and the failed line shows what was
        // found.
        return CommandOutcome.Expect(!prefs.HasKey(args[0]), $"no value under {args[0]}", Describe(prefs, args[0]));
    }

    private static CommandOutcome ExpectLog(CommandContext context, string[] args)
    {
        var log = context.Engine.Log;
        // Lines logged before the script began lie below LogStart and cannot satisfy the
        // expectation.
        if (log.Contains(args[0], context.LogStart))
        {
            return CommandOutcome.Pass;
        }

        // Counted only on failure, with the same border as the search. A count of 0 tells the
        // reader that nothing was logged at all, not that the text was slightly different.
        var count = log.Entries.Count(e => e.Sequence >= context.LogStart);
        return CommandOutcome.Fail($"expected a log line \"{Diagnostics.LogText.Quote(args[0])}\", found none among {count} lines since the script began");
    }

    private static CommandOutcome PrintScene(CommandContext context, string[] args)
    {
        var scene = context.Engine.Scenes.ActiveScene;
        // Having no scene is a printed answer, not an error, so the script goes on.
        context.Print(scene is null ? "scene: none" : $"scene: \"{scene.Name}\" (build index {scene.BuildIndex})");
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintFps(CommandContext context, string[] args)
    {
        // Rounded to a whole number, so a rate of 59.94 prints as 60.
        context.Print(string.Create(CultureInfo.InvariantCulture, $"fps: {Math.Round(context.Engine.Time.FramesPerSecond):F0}"));
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintLoad(CommandContext context, string[] args)
    {
        var took = context.Engine.Scenes.LastLoadMilliseconds;
        // A null time means nothing was measured and gets its own words, so it cannot be mistaken
        // for a very quick load: 0.4 ms prints as '0 ms'.
        context.Print(took is { } ms ? string.Create(CultureInfo.InvariantCulture, $"load: {Math.Round(ms):F0} ms") : "load: not measured (no scene loaded from a file yet)");
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintPref(CommandContext context, string[] args)
    {
        context.Print($"pref {args[0]}: {Describe(context.Engine.Prefs, args[0])}");
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintLog(CommandContext context, string[] args)
    {
        foreach (var entry in context.Engine.Log.Entries)
        {
            // The same border as 'expect log', so the lines printed are the ones that command
            // searches. The 'log: ' prefix is added here and is not part of the text to expect.
            if (entry.Sequence >= context.LogStart)
            {
                context.Print("log: " + entry.Text);
            }
        }

        return CommandOutcome.Done;
    }
}
