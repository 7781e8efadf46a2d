/*
 * Covers what the preference store does when its file cannot be read or written. One group puts
 * bad content at the preferences path, opens a store and checks that the bytes were moved to a
 * numbered copy, that the reason was logged once and that the store then works from empty. The
 * other group blocks a save by putting a file or folder in its way, then checks that the old data
 * and the values in memory are kept. Where the obstacle is then removed, a further save must
 * succeed. The tests share one path, prefs.json in a temporary folder, and one log whose entries
 * are counted.
 */
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

/// <summary>Files that cannot be loaded, and saves that cannot be written: the player's data must survive both.</summary>
public sealed class DamagedPreferenceFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the folder and the log start empty
    /// every time and the exact counts of log entries hold.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    // name, file bytes (as text, or hex after "hex:"), a phrase the log line must contain
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "zero bytes", "", "empty" },
        { "truncated", """{ "version": 1, "ints": { "level": 3 }, "floats": { "Backgr""", "not valid JSON" },
        { "just an opening brace", "{", "not valid JSON" },
        { "text", "hello", "not valid JSON" },
        { "binary junk", "hex:00FFFE8D1B0000DEADBEEF", "not valid JSON" },
        { "a list", "[1, 2, 3]", "JSON object" },
        { "null", "null", "JSON object" },
        { "no version", """{ "ints": { "level": 3 } }""", "version" },
        { "version as text", """{ "version": "1", "ints": {} }""", "version" },
        { "newer format", """{ "version": 2, "ints": { "level": 3 } }""", "newer version" },
        { "ints as a list", """{ "version": 1, "ints": [3] }""", "\"ints\"" },
        { "int as text", """{ "version": 1, "ints": { "level": "3" } }""", "\"level\"" },
        { "int with a fraction", """{ "version": 1, "ints": { "level": 3.5 } }""", "\"level\"" },
        { "int too large", """{ "version": 1, "ints": { "level": 4294967296 } }""", "\"level\"" },
        { "float as true", """{ "version": 1, "floats": { "Background_Pref": true } }""", "\"Background_Pref\"" },
        { "float as text", """{ "version": 1, "floats": { "Background_Pref": "loud" } }""", "\"Background_Pref\"" },
        { "float beyond 32 bits", """{ "version": 1, "floats": { "Background_Pref": 1e39 } }""", "\"Background_Pref\"" },
        { "key of both types", """{ "version": 1, "ints": { "level": 3 }, "floats": { "level": 3 } }""", "both" },
        { "repeated key", """{ "version": 1, "ints": { "level": 3, "level": 4 } }""", "level" },
        { "invalid UTF-8 in a key", "hex:7B2276657273696F6E223A312C22696E7473223A7B22FF223A317D7D", "UTF-8" },
        { "lone surrogate escape", """{ "version": 1, "ints": { "\uD800": 1 } }""", "UTF-8" },
        { "key with a line break", "{ \"version\": 1, \"ints\": { \"a\\nb\": [] } }", "a\\nb" },
    };

    /// <summary>
    /// Each case breaks the format in one way, and the log line must name the cause or the key at
    /// fault. The number cases lie outside their type: 4294967296 is 2 to the power 32, which would
    /// wrap to 0 in an int, and 1e39 is above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string name, string content, string reason)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        var bytes = Bytes(content);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = PreferenceStore.Open(PrefsPath, _log);

        var keptAside = PrefsPath + ".damaged-1";
        // The copy must match byte for byte, so that whatever can still be rescued by hand is
        // there. Moving the file instead of copying it also frees the path for the next save.
        Assert.Equal(bytes, File.ReadAllBytes(keptAside));
        Assert.False(File.Exists(PrefsPath));
        Assert.False(store.HasKey("level"));
        // One line has to tell the whole story: where the file was, where it went and why. It must
        // stay one line even when a key contains a line break, so that key appears as a\nb with a
        // visible backslash.
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogSource.Engine, line.Source);
        Assert.Contains(Path.GetFullPath(PrefsPath), line.Text, StringComparison.Ordinal);
        Assert.Contains(Path.GetFullPath(keptAside), line.Text, StringComparison.Ordinal);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Text);

        // The game goes on: the next save writes a good file, and the kept copy is left alone.
        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
        // Still the one entry from the first open: neither the save nor opening the good file logs
        // anything.
        Assert.Single(_log.Entries);
        Assert.Equal(bytes, File.ReadAllBytes(keptAside));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_an_earlier_kept_copy()
    {
        // Numbers 1 and 2 are taken, so the damaged file must go to the first free one, 3.
        File.WriteAllText(PrefsPath + ".damaged-1", "first");
        File.WriteAllText(PrefsPath + ".damaged-2", "second");
        File.WriteAllText(PrefsPath, "third");

        var store = PreferenceStore.Open(PrefsPath, _log);
        store.Save();

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".damaged-2"));
        Assert.Equal("third", File.ReadAllText(PrefsPath + ".damaged-3"));
        Assert.Contains("prefs.json.damaged-3", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_into_a_folder_that_is_a_file_fails_keeps_memory_and_succeeds_later()
    {
        // With a plain file named config, the folder that should hold prefs.json cannot be
        // created, so the save fails.
        var blocker = _folder.File("config");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "prefs.json");

        var store = PreferenceStore.Open(path, _log);
        // A missing preferences file is a normal first start and not damage, so opening logs
        // nothing.
        Assert.Empty(_log.Entries);
        store.SetInt("level", 5);
        store.Save();

        var failure = Assert.Single(_log.Entries);
        Assert.Contains("could not save preferences", failure.Text, StringComparison.Ordinal);
        Assert.Contains(path, failure.Text, StringComparison.Ordinal);
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));

        // Once the folder can be made, the next save writes what memory held, though nothing changed since.
        File.Delete(blocker);
        // A failed save must leave the store marked as changed. If it were marked as saved, this
        // call would find nothing to do and level 5 would be lost.
        store.Save();
        Assert.Equal(5, PreferenceStore.Open(path, _log).GetInt("level"));
        Assert.Contains("again", _log.Entries[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_that_cannot_write_its_temporary_file_leaves_the_old_file_intact()
    {
        // Saving once first gives an intact file to protect and leaves the log empty, so the
        // single entry expected further down can only come from the failed save.
        var store = SavedStoreWithLevel(1);
        var oldBytes = File.ReadAllBytes(PrefsPath);
        store.SetInt("level", 2);
        var temp = AtomicFile.TempPathFor(Path.GetFullPath(PrefsPath));
        // A folder under the temporary name makes it impossible to create the file there. The save
        // writes to that name before it touches prefs.json, so it fails with the old bytes still
        // in place.
        Directory.CreateDirectory(temp);

        store.Save();

        Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Contains("could not save preferences", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);

        Directory.Delete(temp);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
    }

    [Fact]
    public void A_save_whose_rename_fails_removes_its_temporary_file()
    {
        var store = SavedStoreWithLevel(1);
        store.SetInt("level", 2);

        // Something has put a folder with contents where the file was: the rename over it fails.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "keep.txt"), "x");

        store.Save();

        Assert.Contains("could not save preferences", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
        // The one name left is the folder standing in the file's place; a forgotten temporary file
        // would show up as a second.
        Assert.Equal(["prefs.json"], _folder.FileNames());
        Assert.Equal(2, store.GetInt("level"));

        // The folder holds keep.txt, and deleting a folder with contents needs the recursive flag.
        Directory.Delete(PrefsPath, recursive: true);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_saved_over()
    {
        // A folder in the file's place cannot be read, and (being non-empty here) not moved by File.Move.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "precious.txt"), "x");

        var store = PreferenceStore.Open(PrefsPath, _log);
        store.SetInt("level", 3);
        // The damaged data is still in its place, so the store has to fail this save and keep the
        // value in memory only.
        store.Save();

        Assert.True(File.Exists(Path.Combine(PrefsPath, "precious.txt")));
        Assert.Equal(3, store.GetInt("level"));
        // One entry comes from opening, about the path that could not be read, and one from the
        // refused save, in that order.
        Assert.Equal(2, _log.Entries.Count);
        Assert.Contains(PrefsPath, _log.Entries[0].Text, StringComparison.Ordinal);
        Assert.Contains("could not save preferences", _log.Entries[1].Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaves a good file on disk and a store with nothing unsaved, the starting point for the
    /// tests that then break a save.
    /// </summary>
    private PreferenceStore SavedStoreWithLevel(int level)
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        store.SetInt("level", level);
        store.Save();
        return store;
    }

    /// <summary>
    /// Turns a case into the bytes to write. Text becomes UTF-8, and empty text gives a file of
    /// zero bytes. After "hex:" each pair of digits is one byte, so "hex:00FF" gives two; this is
    /// how a case can hold bytes that no string would encode to.
    /// </summary>
    private static byte[] Bytes(string content) =>
        content.StartsWith("hex:", StringComparison.Ordinal)
            ? Convert.FromHexString(content[4..])
            : Encoding.UTF8.GetBytes(content);
}
