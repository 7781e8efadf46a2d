using Kerbside.Desktop.Tests.Support;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// How the window run starts: the window opens while the engine is made on another thread, but a
/// mistake in the command line or the script is said before any window opens.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowStartTests : IDisposable
{
    // The window says which renderer it drew with as it opens, so its line tells whether one opened.
    private const string WindowOpened = "graphics: ";

    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public WindowStartTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("expect scene MainMenu\nwait 1e12\n", "", 2, "longer than the longest wait", false)]
    [InlineData("expect shown\n", "", 2, "line 1:", false)]
    [InlineData("expect scene MainMenu\n", "--scene Nope", 2, "there is no scene \"Nope\"", false)]
    [InlineData("expect scene Parking_Day\nquit\n", "--scene Parking_Day", 0, "script: 1 passed, 0 failed", true)]
    public void A_mistake_in_the_script_or_the_scene_name_is_said_before_any_window_opens(string script, string arguments, int code, string said, bool windowOpens)
    {
        var (exit, output) = _run.Run(_display.Display, script, arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.True(exit == code, output);
        Assert.Contains(said, output, StringComparison.Ordinal);
        Assert.Equal(windowOpens, output.Contains(WindowOpened, StringComparison.Ordinal));
    }
}
