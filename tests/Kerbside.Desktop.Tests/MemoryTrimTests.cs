using Kerbside.Desktop.Window;

namespace Kerbside.Desktop.Tests;

public sealed class MemoryTrimTests
{
    /// <summary>
    /// Scenes shown one after another, each letter a scene object of its own shown for so many
    /// frames ("A:60,B:10", "-" for none), and what happened on which frame (counted from 1):
    /// c a full collection, t a trim of the C heap.
    /// </summary>
    [Theory]
    [InlineData("A:1000", "c46 t46")]
    [InlineData("A:45", "")]
    [InlineData("A:10,B:100", "c11 c56 t56")]
    [InlineData("A:60,B:60,C:60", "c46 t46 c61 c106 t106 c121 c166 t166")]
    [InlineData("A:60,-:60,B:60", "c46 t46 c61 c106 t106 c166 t166")]
    public void Memory_is_given_back_as_each_scene_replaces_another_and_once_it_has_settled(string shown, string expected)
    {
        var frame = 0;
        var events = new List<string>();
        var paused = new List<int>();
        var trim = new MemoryTrim(() => events.Add($"c{frame}"), () => events.Add($"t{frame}"));
        var scenes = new Dictionary<char, object>();
        foreach (var part in shown.Split(','))
        {
            var letter = part[0];
            object? scene = letter == '-' ? null : scenes.TryGetValue(letter, out var known) ? known : scenes[letter] = new object();
            for (var i = 0; i < int.Parse(part[2..], System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                frame++;
                if (trim.Frame(scene))
                {
                    paused.Add(frame);
                }
            }
        }

        Assert.Equal(expected, string.Join(' ', events));

        // The frames that paused say so, and only they, so the frame-rate watch can leave them out.
        var pausing = events.Select(e => int.Parse(e[1..], System.Globalization.CultureInfo.InvariantCulture)).Distinct();
        Assert.Equal(pausing, paused);
    }

    [Fact]
    public void The_C_library_trim_is_found_on_a_GNU_system()
    {
        // A wrong library or entry name would turn the trim off for good without a word.
        var gnu = OperatingSystem.IsLinux() && !System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal);
        Assert.Equal(gnu, MemoryTrim.TrimCHeap());
    }
}
