using Kerbside.Desktop.Window;

namespace Kerbside.Desktop.Tests;

public sealed class MemoryTrimTests
{
    /// <summary>
    /// Scenes shown one after another, each letter a scene object of its own shown for so many
    /// frames ("A:40,B:10", "-" for none), and what happened on which frame (counted from 1):
    /// c a full collection, t a trim of the C heap.
    /// </summary>
    [Theory]
    [InlineData("A:1000", "c31 t31")]
    [InlineData("A:30", "")]
    [InlineData("A:10,B:100", "c11 c41 t41")]
    [InlineData("A:40,B:40,C:40", "c31 t31 c41 c71 t71 c81 c111 t111")]
    [InlineData("A:40,-:40,B:40", "c31 t31 c41 c71 t71 c111 t111")]
    public void Memory_is_given_back_as_each_scene_replaces_another_and_once_it_has_settled(string shown, string expected)
    {
        var frame = 0;
        var events = new List<string>();
        var trim = new MemoryTrim(() => events.Add($"c{frame}"), () => events.Add($"t{frame}"));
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

        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void The_C_library_trim_is_found_on_a_GNU_system()
    {
        // A wrong library or entry name would turn the trim off for good without a word.
        var gnu = OperatingSystem.IsLinux() && !System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal);
        Assert.Equal(gnu, MemoryTrim.TrimCHeap());
    }
}
