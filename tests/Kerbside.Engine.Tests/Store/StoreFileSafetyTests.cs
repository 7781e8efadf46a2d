/*
 * Puts awkward things at the paths the store uses and checks that opening, saving and locking
 * refuse them without harm. The tests build pipes, devices, links, folders and oversized files in
 * a temporary folder, then compare the folder's names before and after to show that nothing was
 * moved, replaced or added. PreferenceStore reports trouble through the log and its Notice, while
 * StoreLock tells a held lock, a lock held by another and a lock that could not be taken apart.
 * Several tests need Unix tools or calls such as mkfifo, sleep and /dev/zero.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

/// <summary>
/// Whatever sits at the store's path (a pipe, a device, a huge file, a link) the start never hangs
/// or fills memory; and only one game at a time owns a store.
/// </summary>
public sealed class StoreFileSafetyTests : IDisposable
{
    /// <summary>
    /// Turns a hang into a test failure. Only the wait is given up: the blocked open itself stays
    /// on its pool thread.
    /// </summary>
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
        // C# has no octal literals, so the mode is parsed from text: "600" in base 8 is 384, read
        // and write for the owner. Zero from mkfifo means success.
        Assert.Equal(0, MakeFifo(pipe, Convert.ToInt32("600", 8)));
        if (throughLink)
        {
            File.CreateSymbolicLink(PrefsPath, pipe);
        }

        // Opening a pipe with nobody writing to it waits for ever; the store must not.
        // (A hung open fails the wait with a TimeoutException.)
        var store = await Task.Run(() => PreferenceStore.Open(PrefsPath, _log)).WaitAsync(OpenTimeout);
        // In the linked case the message still speaks of the pipe, so the kind is judged after
        // following the link.
        Assert.Contains("a named pipe, not a regular file", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);

        // It may be somebody else's pipe: saves leave it be, say so once, and keep the progress in memory.
        var names = _folder.FileNames();
        store.SetInt("level", 4);
        store.Save();
        store.Save();
        Assert.Equal(names, _folder.FileNames());
        Assert.Null(new FileInfo(pipe).LinkTarget);
        // One entry comes from the open and one from the first failed save; the second save adds
        // none.
        Assert.Equal(2, _log.Entries.Count);
        Assert.Contains("there is a named pipe in its place", store.Notice, StringComparison.Ordinal);
        Assert.Equal(4, store.GetInt("level"));

        // Once it is gone, the next save writes a plain store.
        File.Delete(pipe);
        // The level was set before the failed saves and comes from memory now. In the linked case
        // PrefsPath has become a dangling link, and a store must still be readable through it
        // afterwards.
        store.Save();
        Assert.Equal(4, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
        Assert.Null(store.Notice);
    }

    [Fact]
    public async Task An_endless_device_behind_a_link_is_refused_without_reading_it()
    {
        // This device yields zero bytes without end, so reading to the end of the file would never
        // finish.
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
        // The limit itself is allowed: 1,048,576 bytes load and 1,048,577 are refused. JSON
        // permits spaces after the closing brace, so the padding keeps the content valid.
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        start.CopyTo(bytes, 0);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = PreferenceStore.Open(PrefsPath, _log);

        // A refused file gives an empty store, in which a missing int reads as 0.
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
        // The target is first saved under its own path, so the link made below points at a real
        // store holding level 1.
        var first = PreferenceStore.Open(target, _log);
        first.SetInt("level", 1);
        first.Save();
        File.CreateSymbolicLink(PrefsPath, target);

        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(1, store.GetInt("level"));
        store.SetInt("level", 6);
        store.Save();

        // Renaming a finished temporary file over the link would turn it into a plain file and
        // leave the target at level 1; this check and the next catch that.
        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(6, PreferenceStore.Open(target, _log).GetInt("level"));
        // The link and the target's folder are all that may remain here, so no temporary file was
        // left beside the link.
        Assert.Equal(["prefs.json", "synced"], _folder.FileNames());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_said_once_with_where_and_cleared_when_it_works()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        Assert.Null(store.Notice);
        // A folder where the temporary file should go makes each save fail while the store's own
        // path stays free. The full path is used so that the name matches the one the store
        // derives.
        var blocker = AtomicFile.TempPathFor(Path.GetFullPath(PrefsPath));
        Directory.CreateDirectory(blocker);

        // A new value each time gives every save something to write, yet the five failures may log
        // only one line.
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
        // No value is set after the folder is removed, so the 9 that is read back was kept through
        // the failed save.
        store.Save();
        Assert.Null(store.Notice);
        Assert.Equal(9, PreferenceStore.Open(PrefsPath, _log).GetInt("level"));
    }

    [Fact]
    public void Only_temporary_files_of_games_no_longer_running_are_cleaned_up()
    {
        // A process that is surely running lends its id to the file that must survive.
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // The number after ".tmp-" is the id of the process that was saving, and it decides
            // whether the file is in use or left over.
            var live = PrefsPath + ".tmp-" + running.Id;
            var dead = PrefsPath + ".tmp-" + DeadProcessId();
            File.WriteAllText(live, "half a save");
            File.WriteAllText(dead, "left by a crash");

            // The returned store is not needed, because the cleaning happens during the open.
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
        // The store does not exist yet, so this link dangles, and the lock must still work out
        // that both names lead to the same store.
        File.CreateSymbolicLink(_folder.File("link.json"), PrefsPath);
        using (var first = StoreLock.Take(PrefsPath))
        {
            Assert.True(first.Held);
            using var second = StoreLock.Take(_folder.File("link.json"));
            // Both locks are taken by one process, so the refusal cannot rest on comparing process
            // ids.
            Assert.True(second.HeldByAnother);
            Assert.False(second.Held);
        }

        // The first lock was released at the end of the block above, which makes the store free
        // again.
        using var third = StoreLock.Take(PrefsPath);
        Assert.True(third.Held);
    }

    // Each leaves the lock untaken; on its own (no other game running) it would once have let two games share the store.
    [Theory]
    [InlineData("folder", "there is a folder in its place")]
    [InlineData("dangling link", "there is a symbolic link in its place")]
    [InlineData("link to another file", "there is a symbolic link in its place")]
    [InlineData("named pipe", "it is a named pipe, not a regular file")]
    public void Anything_but_a_regular_file_at_the_lock_path_leaves_the_store_unowned_and_is_left_as_it_is(string what, string problem)
    {
        var lockPath = PrefsPath + ".lock";
        var elsewhere = _folder.File("elsewhere");
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(lockPath);
                break;
            case "dangling link":
                // The link's target does not exist. Opening the lock path for creation while
                // following the link would make that file, which the last check would notice.
                File.CreateSymbolicLink(lockPath, elsewhere);
                break;
            case "link to another file":
                File.WriteAllText(elsewhere, "someone's file");
                File.CreateSymbolicLink(lockPath, elsewhere);
                break;
            default:
                Assert.Equal(0, MakeFifo(lockPath, Convert.ToInt32("600", 8)));
                break;
        }

        var names = _folder.FileNames();

        using (var taken = StoreLock.Take(PrefsPath))
        {
            // Neither flag is set: the lock was not taken, but no other game is to blame either,
            // so Problem has to carry the reason.
            Assert.False(taken.Held, what);
            Assert.False(taken.HeldByAnother, what);
            Assert.Contains(problem, taken.Problem, StringComparison.Ordinal);
            Assert.Contains("cannot be locked for this game alone", taken.Notice(PrefsPath), StringComparison.Ordinal);
            Assert.Contains("This game saves nothing", taken.Notice(PrefsPath), StringComparison.Ordinal);
        }

        Assert.Equal(names, _folder.FileNames());
        // One comparison serves the four cases: the linked file must keep its text, and in the
        // others nothing may have appeared at that path, which gives null on both sides.
        Assert.Equal(what == "link to another file" ? "someone's file" : null, File.Exists(elsewhere) ? File.ReadAllText(elsewhere) : null);
    }

    [Theory]
    [InlineData("the folder itself", false)]
    [InlineData("the folder with a slash", false)]
    [InlineData("a link to a named pipe", true)]
    [InlineData("a link to a folder", true)]
    public void A_store_path_that_names_no_store_file_gets_no_lock_file_beside_it(string what, bool throughLink)
    {
        var target = _folder.File("target");
        var inside = _folder.File("inside");
        Directory.CreateDirectory(inside);
        string store;
        if (throughLink)
        {
            if (what.Contains("pipe", StringComparison.Ordinal))
            {
                Assert.Equal(0, MakeFifo(target, Convert.ToInt32("600", 8)));
            }
            else
            {
                Directory.CreateDirectory(target);
            }

            store = _folder.File("prefs.json");
            File.CreateSymbolicLink(store, target);
        }
        else
        {
            // Appending ".lock" to these paths would give a file beside the folder without the
            // slash and one inside it with the slash. The two checks at the end look in both
            // places.
            store = what.Contains("slash", StringComparison.Ordinal) ? inside + Path.DirectorySeparatorChar : inside;
        }

        var names = _folder.FileNames();
        using (var taken = StoreLock.Take(store))
        {
            Assert.False(taken.Held, what);
            // No lock path is reported, yet the player still gets a notice.
            Assert.Null(taken.LockPath);
            Assert.NotNull(taken.Notice(store));
        }

        Assert.Equal(names, _folder.FileNames());
        Assert.Empty(Directory.GetFileSystemEntries(inside));
    }

    [Theory]
    [InlineData(true, "the store was not saved: another game owns it")]

    // A file where the store's folder should be: the save itself fails.
    [InlineData(false, "the store was not saved: Your progress cannot be saved to ")]
    public void A_save_in_a_script_that_writes_nothing_is_a_failed_line(bool readOnly, string expected)
    {
        var path = readOnly ? PrefsPath : Path.Combine(_folder.File("a-file"), "prefs.json");
        // The file is written in both cases but lies on the store's path only in the second. In
        // the first the path is free, so read-only mode alone keeps the save from writing.
        File.WriteAllText(_folder.File("a-file"), "");
        var prefs = readOnly ? PreferenceStore.OpenReadOnly(path, _log, "another game owns it") : PreferenceStore.Open(path, _log);
        using var engine = new EngineContext(new EngineOptions { Log = _log, Prefs = prefs });
        engine.Scenes.Activate(engine.Scenes.CreateEmpty());
        var (lines, errors) = Script.Parse("pref int level 2\nsave\nexpect pref int level 2", ConsoleCommands.Create());
        Assert.Empty(errors);
        var output = new StringWriter();

        var code = HeadlessHost.RunScript(engine, new ScriptRunner(engine, lines, output), output);

        Assert.Equal(1, code);
        Assert.Contains("line 2: save: " + expected, output.ToString(), StringComparison.Ordinal);
        Assert.Contains("script: 1 passed, 1 failed", output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_read_only_lock_file_still_carries_the_lock()
    {
        var lockPath = PrefsPath + ".lock";
        File.WriteAllText(lockPath, "");
        // Unix file modes cannot be set on Windows, so the test ends there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Read-only for everyone; and, where the tests run as root (who may write any file), immutable.
        File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Remembers whether the flag was really set, because only then does it have to be taken
        // off again.
        var immutable = Environment.UserName == "root" && Chattr("+i", lockPath);
        try
        {
            // Taking the lock twice shows that the read-only file truly excludes a second game,
            // and not merely that opening it raised no error.
            using var first = StoreLock.Take(PrefsPath);
            using var second = StoreLock.Take(PrefsPath);

            Assert.True(first.Held, first.Problem);
            Assert.True(second.HeldByAnother);
            Assert.Contains("Another Kerbside is already playing", second.Notice(PrefsPath), StringComparison.Ordinal);
        }
        finally
        {
            if (immutable)
            {
                // An immutable file cannot be deleted, so the flag must go before the temporary
                // folder is removed.
                Chattr("-i", lockPath);
            }
        }
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            // ExitCode may only be read once the process has ended, so a wait that times out
            // counts as failure without touching it.
            return chattr.WaitForExit(10_000) && chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr here: the file is read-only only.
            return false;
        }
    }

    [Fact]
    public void A_store_opened_read_only_never_writes_moves_or_cleans_up()
    {
        // A normal open would move this content aside and delete the dead process's temporary file
        // below, so both give the read-only open something it must leave alone.
        File.WriteAllText(PrefsPath, "not a store");
        var temp = PrefsPath + ".tmp-" + DeadProcessId();
        File.WriteAllText(temp, "x");
        var names = _folder.FileNames();

        var store = PreferenceStore.OpenReadOnly(PrefsPath, _log, "another game owns it");
        store.SetInt("level", 2);
        store.Save();
        // This file does not exist, and the unchanged list of names shows that the save did not
        // create it.
        var settings = SettingsFile.OpenReadOnly(_folder.File("settings.json"), _log);
        settings.WindowWidth = 800;
        settings.Save();

        Assert.True(store.IsReadOnly);
        Assert.Equal("another game owns it", store.Notice);
        Assert.Equal(names, _folder.FileNames());
        Assert.Equal("not a store", File.ReadAllText(PrefsPath));
        // The value set on a read-only store still counts for this session, in memory.
        Assert.Equal(2, store.GetInt("level"));
    }

    // A process id that was in use a moment ago and is not any more.
    private static int DeadProcessId()
    {
        // The command "true" exits at once. The system may hand the id out again later, so callers
        // use it straight away.
        using var done = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        done.WaitForExit();
        return done.Id;
    }

    /// <summary>
    /// Makes a named pipe at a path, returning 0 on success and -1 on failure; the process's umask
    /// can take bits away from the mode.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
