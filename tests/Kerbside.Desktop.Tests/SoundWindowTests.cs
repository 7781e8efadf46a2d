using Kerbside.Desktop.Tests.Support;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The real game with a sound device: ALSA's null device, which takes every sample and plays
/// none, so the sounds are made, streamed and freed as on a player's machine.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SoundWindowTests : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public SoundWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Theory]
    // Quits before the music is made: the game ends at once and frees nothing twice.
    [InlineData("quit\n", "script: 0 passed, 0 failed")]
    // Every loop arrives and plays: the menu's music, a level's with the engine's hum, the menu again.
    [InlineData("wait 1.5\nload Parking_Day\nwait 1\nexpect scene Parking_Day\nload MainMenu\nwait 0.5\nexpect scene MainMenu\nquit\n", "script: 2 passed, 0 failed")]
    public void With_a_sound_device_the_game_plays_through_its_scenes_and_quits_cleanly(string script, string summary)
    {
        File.WriteAllText(_run.PathOf(".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var scriptPath = _run.PathOf("sound.script");
        File.WriteAllText(scriptPath, script);
        var environment = new Dictionary<string, string> { ["HOME"] = _run.Folder, ["DISPLAY"] = _display.Display };

        using var game = GameProcess.Start(_run.Folder, environment, "--prefs", _run.Prefs, "--settings", _run.Settings, "--exec", scriptPath);
        var code = game.WaitForExit();

        var said = game.Output + game.Errors;
        Assert.DoesNotContain("no sound device", said, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be made", said, StringComparison.Ordinal);
        Assert.True(code == 0, said);
        Assert.Contains(summary, game.Output, StringComparison.Ordinal);
    }
}
