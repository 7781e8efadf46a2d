using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// Runs the game without a window or sound at exactly 60 frames per second of game time, so the
/// same script always gives the same result.
/// </summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Safety net against a script whose waits never end: about a day of game time.</summary>
    private const long MaxFrames = 60L * 60 * 60 * 24;

    /// <summary>
    /// Loads the first scene, runs its first frame so its start steps have run, then the script.
    /// Returns the exit code: 0 all expectations held, 1 one failed, 2 a script or content error.
    /// </summary>
    public static int Run(EngineContext engine, string scriptText, string scriptName, TextWriter output, string? firstScene = null)
    {
        var commands = ConsoleCommands.Create();
        var (lines, errors) = Script.Parse(scriptText, commands);
        if (errors.Count > 0)
        {
            foreach (var error in errors)
            {
                output.WriteLine($"{scriptName}: {error}");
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
            output.WriteLine("error: " + e.Message);
            return 2;
        }

        if (!StartFirstScene(engine, firstScene, output))
        {
            return 2;
        }

        var runner = new ScriptRunner(engine, lines, output);
        return RunScript(engine, runner, output);
    }

    public static bool StartFirstScene(EngineContext engine, string? firstScene, TextWriter output)
    {
        var entry = firstScene is null ? engine.Content.FindScene(0) : engine.Content.FindScene(firstScene);
        if (entry is null)
        {
            output.WriteLine(firstScene is null ? "error: the content has no scene with build index 0" : $"error: there is no scene \"{firstScene}\"");
            return false;
        }

        try
        {
            engine.Scenes.LoadNow(entry);
        }
        catch (Scenes.SceneLoadException e)
        {
            output.WriteLine("error: " + e.Message);
            return false;
        }

        engine.Step(FrameTime);
        return true;
    }

    public static int RunScript(EngineContext engine, ScriptRunner runner, TextWriter output)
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
                output.WriteLine("error: the script waited for more than a day of game time");
                return 2;
            }
        }

        runner.WriteSummary();
        return runner.ExitCode;
    }
}
