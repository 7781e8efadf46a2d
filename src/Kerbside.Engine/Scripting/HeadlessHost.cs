using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// Runs the game without a window or sound at exactly 60 frames per second of game time, so the
/// same script always gives the same result.
/// </summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The longest a script may wait in one line, and in all: a day of game time.</summary>
    public const int MaxWaitSeconds = 60 * 60 * 24;

    /// <summary>A day of frames at 60 a second; a longer wait is refused when the script is read.</summary>
    public const int MaxFrames = 60 * MaxWaitSeconds;

    /// <summary>
    /// Loads the first scene, runs its first frame so its start steps have run, then the script.
    /// Returns the exit code: 0 all expectations held, 1 one failed, 2 a script or content error.
    /// Results go to <paramref name="output"/>; mistakes in the script or the content go to
    /// <paramref name="errors"/> (the same writer when none is given).
    /// </summary>
    public static int Run(EngineContext engine, string scriptText, string scriptName, TextWriter output, string? firstScene = null, TextWriter? errors = null)
    {
        errors ??= output;
        var (lines, mistakes) = Script.Parse(scriptText, engine.Commands);
        if (mistakes.Count > 0)
        {
            foreach (var mistake in mistakes)
            {
                errors.WriteLine($"{Diagnostics.LogText.Quote(scriptName)}: {mistake}");
            }

            output.WriteLine("script: 0 passed, 0 failed");
            return 2;
        }

        try
        {
            // The window reads the models as it opens; without one, a broken model must still fail the run.
            Rendering.ModelDefinition.LoadFolder(engine.Content.Root);
        }
        catch (Scenes.SceneLoadException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 2;
        }

        if (!StartFirstScene(engine, firstScene, errors))
        {
            return 2;
        }

        var runner = new ScriptRunner(engine, lines, output, errors);
        return RunScript(engine, runner, output, errors);
    }

    /// <summary>Loads the first scene and runs its first frame; false, with the reason on <paramref name="errors"/>, when it cannot.</summary>
    public static bool StartFirstScene(EngineContext engine, string? firstScene, TextWriter errors)
    {
        var entry = firstScene is null ? engine.Content.FindScene(0) : engine.Content.FindScene(firstScene);
        if (entry is null)
        {
            errors.WriteLine(firstScene is null ? "error: the content has no scene with build index 0" : $"error: there is no scene \"{Diagnostics.LogText.Quote(firstScene)}\"");
            return false;
        }

        try
        {
            engine.Scenes.LoadNow(entry);
        }
        catch (Scenes.SceneLoadException e)
        {
            errors.WriteLine("error: " + e.Message);
            return false;
        }

        engine.Step(FrameTime);
        return true;
    }

    public static int RunScript(EngineContext engine, ScriptRunner runner, TextWriter output, TextWriter? errors = null)
    {
        long frames = 0;
        while (true)
        {
            runner.RunUntilWait();
            if (runner.Finished)
            {
                break;
            }

            engine.Step(FrameTime);
            runner.FrameRan(FrameTime);
            if (++frames > MaxFrames)
            {
                (errors ?? output).WriteLine($"error: the script waited for more than a day of game time in all ({MaxFrames} frames)");
                runner.WriteSummary();
                return 2;
            }
        }

        runner.WriteSummary();
        return runner.ExitCode;
    }
}
