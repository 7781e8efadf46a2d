using Kerbside.Desktop.Window;

namespace Kerbside.Desktop.Tests;

public sealed class MemoryTrimTests
{
    /// <summary>
    /// Scenes shown one after another, each letter a scene object of its own shown for so many
    /// frames ("A:40,B:10"), and the frames (counted from 1) on which the heap is trimmed.
    /// </summary>
    [Theory]
    [InlineData("A:1000", "31")]
    [InlineData("A:30", "")]
    [InlineData("A:10,B:100", "41")]
    [InlineData("A:40,B:40,C:40", "31,71,111")]
    [InlineData("A:40,-:40,B:40", "31,71,111")]
    public void Memory_is_trimmed_once_for_each_scene_some_frames_after_it_is_first_shown(string shown, string expected)
    {
        var frame = 0;
        var trims = new List<int>();
        var trim = new MemoryTrim(() => trims.Add(frame));
        var scenes = new Dictionary<char, object>();
        foreach (var part in shown.Split(','))
        {
            var letter = part[0];
            object? scene = letter == '-' ? null : scenes.TryGetValue(letter, out var known) ? known : scenes[letter] = new object();
            for (var i = 0; i < int.Parse(part[2..], System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                frame++;
                trim.Frame(scene);
            }
        }

        Assert.Equal(expected, string.Join(',', trims));
    }

    [Fact]
    public void The_C_library_trim_is_found_on_a_GNU_system()
    {
        // A wrong library or entry name would turn the trim off for good without a word.
        var gnu = OperatingSystem.IsLinux() && !System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal);
        Assert.Equal(gnu, MemoryTrim.TrimCHeap());
    }
}
