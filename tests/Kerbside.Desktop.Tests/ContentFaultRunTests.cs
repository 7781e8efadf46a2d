/*
 * Runs the game on good and deliberately damaged content and judges it by exit code and printed
 * output. Tests that break something first copy the built content into the run's own folder,
 * damage files there and pass that folder with --content. Expected messages are built from the
 * same paths, so they must name the exact file and line. xunit creates a new instance of the class
 * for each test, so a test gets its own GameRun, which Dispose releases.
 */
using Kerbside.Desktop.Tests.Support;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// Broken content seen from the outside: --check lists every problem, and a broken model stops
/// a headless run and the window with one plain message and exit code 2.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ContentFaultRunTests : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public ContentFaultRunTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_shipped_content_checks_clean()
    {
        var (code, output) = _run.Execute(null, "--check");
        // The captured output serves as the failure message, so a failing check shows which
        // problems it listed.
        Assert.True(code == 0, output);
        Assert.Matches(@"check: \d+ content files, no problems", output);
    }

    [Fact]
    public void Check_names_every_broken_file_with_its_line_and_exits_2()
    {
        var content = CopyOfShippedContent();
        var model = Path.Combine(content, "models", "barrel.json");
        // The size has two numbers where three are needed, which leaves valid JSON with a wrong
        // shape.
        File.WriteAllText(model, """{"parts": [{"shape": "box", "size": [1, 2]}]}""");
        var prefab = Path.Combine(content, "prefabs", "headlights.json");
        File.WriteAllText(prefab, "[\n  {\"name\": \"headlights\"}\n]");
        var scene = Path.Combine(content, "scenes", "MainMenu.json");
        var lines = File.ReadAllLines(scene);
        var label = Array.FindIndex(lines, l => l.Contains("\"Label\": \"Play\"", StringComparison.Ordinal));
        lines[label] = lines[label].Replace("\"Label\"", "\"Lable\"", StringComparison.Ordinal);
        File.WriteAllLines(scene, lines);

        var (code, output) = _run.Execute(null, "--check", "--content", content);
        Assert.Equal(2, code);
        Assert.Contains($"{model}: line 1: parts[0]: size: expected a list of three numbers", output);
        Assert.Contains($"{prefab}: line 1: a prefab file holds one object", output);
        Assert.Contains($"{scene}: line {label + 1}: Canvas/MainMenu_Panel/Play: Button.Lable: Button has no field 'Lable'", output);
        Assert.Contains("check: ", output);
        // One problem for each of the three damaged files: checking must go on after the first
        // one.
        Assert.Contains(" content files, 3 problems", output);
    }

    // What breaks, the file (under content/), what it now holds, and the line the message names.
    [Theory]
    [InlineData(false, "models/tree.json", "{\"parts\": [\n  {\"shape\": \"pyramid\"}\n]}", "line 2: parts[0]: shape: 'pyramid' is not one of")]
    [InlineData(true, "models/tree.json", "{\"parts\": [\n  {\"shape\": \"pyramid\"}\n]}", "line 2: parts[0]: shape: 'pyramid' is not one of")]
    [InlineData(true, "assets.json", "{\n  \"sprites\": [1]\n}", "line 2: sprites: each entry is a name in double quotes")]
    [InlineData(true, "scenes/MainMenu.json", "{ \"scene\": \"MainMenu\", \"buildIndex\": 0,\n  \"objects\": [ { \"name\": \"A\", \"tga\": \"x\" } ] }", "line 2: A: tga: unknown key")]
    public void A_broken_content_file_ends_the_run_with_its_file_and_line(bool window, string broken, string text, string expected)
    {
        var content = CopyOfShippedContent();
        var file = Path.Combine(content, broken);
        File.WriteAllText(file, text);
        // The same fault can be run with or without a window; the display passed to Run below has
        // to match this choice.
        string[] arguments = window ? ["--content", content, "--windowed", "1280x720"] : ["--content", content, "--headless"];

        var (code, output) = _run.Run(window ? _display.Display : null, "frames 1\nquit\n", arguments);
        Assert.True(code == 2, output);
        Assert.Contains($"error: {file}: {expected}", output);
        // Exit code 2 alone is not enough: the fault must be reported as a message and not surface
        // as a crash.
        Assert.DoesNotContain("Unhandled exception", output);
    }

    /// <summary>
    /// Copies the content tree beside the test binaries into the run's folder and returns the new
    /// root. File.Copy refuses to overwrite, so a test can call this only once per run.
    /// </summary>
    private string CopyOfShippedContent()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        var to = _run.PathOf("content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source root keeps the subfolders: models/tree.json lands in
            // models/tree.json under the copy.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }
}
