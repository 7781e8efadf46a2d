using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

/// <summary>
/// Whatever sits at the store's path (a pipe, a device, a huge file, a link) the start never hangs
/// or fills memory; and only one game at a time owns a store.
/// </summary>
public sealed class StoreFileSafetyTests : IDisposable
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_named_pipe_at_the_store_path_is_refused_at_once_and_never_moved_or_replaced(bool throughLink)
    {
        var pipe = throughLink ? _folder.File("elsewhere.fifo") : PrefsPath;
        Assert.Equal(0, MakeFifo(pipe, Convert.ToInt32("600", 8)));
        if (throughLink)
        {
            File.CreateSymbolicLink(PrefsPath, pipe);
        }

        // Opening a pipe with nobody writing to it waits for ever; the store must not.
        // (A hung open fails the wait with a TimeoutException.)
        var store = await Task.Run(() => PreferenceStore.Open(PrefsPath, _log)).WaitAsync(OpenTimeout);
        Assert.Contains("a named pipe, not a regular file", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);

        // It may be somebody else's pipe: saves leave it be, say so once, and keep the progress in memory.
        var names = _folder.FileNames();
        store.SetInt("level", 4);
        store.Save();
        store.Save();
        Assert.Equal(names, _folder.FileNames());
        Assert.Null(new FileInfo(pipe).LinkTarget);
        Assert.Equal(2, _log.Entries.Count);
        Assert.Contains("there is a named pipe in its place", store.Notice, StringComparison.Ordinal);
        Assert.Equal(4, store.GetInt("level"));

        // Once it is gone, the next save writes a plain store.
        File.Delete(pipe);
        store.Save();
        Assert.Equal(4, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
        Assert.Null(store.Notice);
    }

    [Fact]
    public async Task An_endless_device_behind_a_link_is_refused_without_reading_it()
    {
        File.CreateSymbolicLink(PrefsPath, "/dev/zero");

        // Read-only, so that even a broken build could never touch the device itself.
        var store = await Task.Run(() => PreferenceStore.OpenReadOnly(PrefsPath, _log, "test")).WaitAsync(OpenTimeout);

        Assert.Contains("a character device, not a regular file", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
        Assert.False(store.HasKey("level"));
    }

    [Theory]
    [InlineData(1024 * 1024, false)]
    [InlineData((1024 * 1024) + 1, true)]
    public void A_file_beyond_the_size_limit_is_kept_aside_byte_for_byte_unread(int size, bool refused)
    {
        // A valid store padded with spaces, so only its size can be wrong.
        var start = """{ "version": 1, "ints": { "level": 3 } }"""u8.ToArray();
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        start.CopyTo(bytes, 0);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = PreferenceStore.Open(PrefsPath, _log);

        Assert.Equal(refused ? 0 : 3, store.GetInt("level"));
        if (refused)
        {
            Assert.Contains("more than the 1,024 KB", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".damaged-1"));
        }
        else
        {
            Assert.Empty(_log.Entries);
        }
    }

    [Fact]
    public void A_save_through_a_linked_store_writes_the_target_and_keeps_the_link()
    {
        var target = _folder.File("synced/real-prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var first = PreferenceStore.Open(target, _log);
        first.SetInt("level", 1);
        first.Save();
        File.CreateSymbolicLink(PrefsPath, target);

        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(1, store.GetInt("level"));
        store.SetInt("level", 6);
        store.Save();

        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(6, PreferenceStore.Open(target, _log).GetInt("level"));
        Assert.Equal(["prefs.json", "synced"], _folder.FileNames());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_said_once_with_where_and_cleared_when_it_works()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Null(store.Notice);
        var blocker = AtomicFile.TempPathFor(Path.GetFullPath(PrefsPath));
        Directory.CreateDirectory(blocker);

        for (var i = 0; i < 5; i++)
        {
            store.SetInt("level", i);
            store.Save();
        }

        Assert.Contains("could not save preferences", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
        var notice = store.Notice;
        Assert.NotNull(notice);
        Assert.StartsWith("Your progress cannot be saved", notice, StringComparison.Ordinal);
        Assert.Contains(PrefsPath, notice, StringComparison.Ordinal);

        // The same text while the cause lasts, so the window says it once.
        store.SetInt("level", 9);
        store.Save();
        Assert.Same(notice, store.Notice);

        Directory.Delete(blocker);
        store.Save();
        Assert.Null(store.Notice);
        Assert.Equal(9, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
    }

    [Fact]
    public void Only_temporary_files_of_games_no_longer_running_are_cleaned_up()
    {
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            var live = PrefsPath + ".tmp-" + running.Id;
            var dead = PrefsPath + ".tmp-" + DeadProcessId();
            File.WriteAllText(live, "half a save");
            File.WriteAllText(dead, "left by a crash");

            PreferenceStore.Open(PrefsPath, _log);

            Assert.Equal("half a save", File.ReadAllText(live));
            Assert.False(File.Exists(dead));
        }
        finally
        {
            running.Kill();
            running.WaitForExit(5000);
        }
    }

    [Fact]
    public void A_second_lock_on_a_store_is_refused_until_the_first_is_released_even_through_a_link()
    {
        File.CreateSymbolicLink(_folder.File("link.json"), PrefsPath);
        using (var first = StoreLock.Take(PrefsPath))
        {
            Assert.True(first.Held);
            using var second = StoreLock.Take(_folder.File("link.json"));
            Assert.True(second.HeldByAnother);
            Assert.False(second.Held);
        }

        using var third = StoreLock.Take(PrefsPath);
        Assert.True(third.Held);
    }

    [Fact]
    public void A_store_opened_read_only_never_writes_moves_or_cleans_up()
    {
        File.WriteAllText(PrefsPath, "not a store");
        var temp = PrefsPath + ".tmp-" + DeadProcessId();
        File.WriteAllText(temp, "x");
        var names = _folder.FileNames();

        var store = PreferenceStore.OpenReadOnly(PrefsPath, _log, "another game owns it");
        store.SetInt("level", 2);
        store.Save();
        var settings = SettingsFile.OpenReadOnly(_folder.File("settings.json"), _log);
        settings.WindowWidth = 800;
        settings.Save();

        Assert.True(store.IsReadOnly);
        Assert.Equal("another game owns it", store.Notice);
        Assert.Equal(names, _folder.FileNames());
        Assert.Equal("not a store", File.ReadAllText(PrefsPath));
        Assert.Equal(2, store.GetInt("level"));
    }

    // A process id that was in use a moment ago and is not any more.
    private static int DeadProcessId()
    {
        using var done = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        done.WaitForExit();
        return done.Id;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
