/*
 * Checks the small binary files that belong to a store and are reached through its Files property.
 * A store on disk keeps them in a subfolder next to it, a store opened read-only can read but not
 * write them, and an in-memory store keeps them without any folder. Reads and writes report their
 * result as a bool, while an unacceptable name throws.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

/// <summary>Files kept beside the store (recorded runs): where they go, and who may write them.</summary>
public sealed class StoreFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_file_is_saved_beside_the_store_and_read_back_with_nothing_left_over()
    {
        var files = PreferenceStore.Open(_folder.File("prefs.json"), _log).Files;
        // A file that does not exist is a successful read with null content, so true alone does
        // not mean that it was found.
        Assert.True(files.TryRead("day-01.ghost", out var none, out _));
        Assert.Null(none);

        Assert.True(files.TryWrite("day-01.ghost", [1, 2, 3]));
        // The second content is shorter on purpose: writing over the first in place would read
        // back as 4, 5, 3.
        Assert.True(files.TryWrite("day-01.ghost", [4, 5]));

        var folder = Path.Combine(_folder.Path, PreferenceStore.FilesFolder);
        Assert.Equal(["day-01.ghost"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.True(files.TryRead("day-01.ghost", out var read, out _));
        Assert.Equal([4, 5], read);
    }

    [Fact]
    public void A_store_another_game_owns_reads_its_files_and_writes_none()
    {
        // A writable store plants the file first, so the read-only one has something to read.
        PreferenceStore.Open(_folder.File("prefs.json"), _log).Files.TryWrite("day-01.ghost", [7]);
        var files = PreferenceStore.OpenReadOnly(_folder.File("prefs.json"), _log, "another game owns it").Files;

        Assert.True(files.ReadOnly);
        // Overwriting an existing file and adding a new one are both refused, and the old content
        // is still read below.
        Assert.False(files.TryWrite("day-01.ghost", [8]));
        Assert.False(files.TryWrite("day-02.ghost", [8]));
        Assert.True(files.TryRead("day-01.ghost", out var read, out _));
        Assert.Equal([7], read);
        Assert.False(File.Exists(Path.Combine(_folder.Path, PreferenceStore.FilesFolder, "day-02.ghost")));
    }

    [Fact]
    public void A_store_in_memory_keeps_its_files_in_memory()
    {
        var files = PreferenceStore.InMemory().Files;
        Assert.Null(files.Folder);
        Assert.True(files.TryWrite("city-13.ghost", [9]));
        Assert.True(files.TryRead("city-13.ghost", out var read, out _));
        Assert.Equal([9], read);
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("runs/x")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        var files = PreferenceStore.Open(_folder.File("prefs.json"), _log).Files;
        // A bad name is a caller's mistake and throws, unlike a refused write, which returns
        // false.
        Assert.ThrowsAny<ArgumentException>(() => files.TryWrite(name, [1]));
    }
}
