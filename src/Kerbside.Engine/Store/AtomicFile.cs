using System.Globalization;
using System.Runtime.InteropServices;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;

namespace Kerbside.Engine.Store;

/// <summary>
/// One small file the engine keeps for the player (preferences, settings), written so that a crash
/// or a killed process leaves either the old or the new file, never half of one, and read so that a
/// damaged file is moved out of the way instead of being overwritten.
/// </summary>
/// <remarks>
/// A save writes a temporary file beside the real one, flushes it to disk, renames it over the old
/// file and then flushes the folder, so the rename itself survives a power cut on Linux.
/// Every failure is reported as one log line naming the file; nothing here throws for bad disks.
/// </remarks>
internal sealed class AtomicFile
{
    private const string TempMarker = ".tmp-";
    private const string DamagedMarker = ".damaged-";
    private const int MaxDamagedCopies = 100_000;

    /// <summary>
    /// No file the engine keeps comes near this; anything bigger is not ours (or is endless) and is
    /// refused unread, as damaged, instead of filling memory.
    /// </summary>
    internal const int MaxBytes = 1024 * 1024;

    private readonly string _what;
    private readonly Log _log;

    // A damaged file we could not move aside. Saving over it would destroy the player's only copy,
    // so every save first tries again to move it.
    private string? _damagedInPlace;

    // Something that is not a regular file sits at the path (a pipe, a device, a folder). It may be
    // a system file reached through a link, so it is never moved or replaced; saves wait until it is gone.
    private string? _notRegular;
    private bool _lastSaveFailed;

    /// <param name="path">Full path of the file; a symbolic link is followed to the file it names.</param>
    /// <param name="what">What the file holds, for log lines: "preferences", "settings".</param>
    /// <param name="readOnly">Read only: never write, move or clean up anything (another game owns the file).</param>
    internal AtomicFile(string path, string what, Log log, bool readOnly = false)
    {
        FullPath = FollowLinks(path);
        _what = what;
        _log = log;
        ReadOnly = readOnly;
    }

    /// <summary>Where the file really is: the path given, or the final target of the link there.</summary>
    internal string FullPath { get; }

    internal bool ReadOnly { get; }

    /// <summary>What went wrong with the last save, in words for the player; null after a good one.</summary>
    internal string? SaveProblem { get; private set; }

    /// <summary>
    /// The final target of a symbolic link at <paramref name="path"/>, so a save replaces the file the
    /// link names and the link stays a link; the path itself when it is not a link.
    /// </summary>
    internal static string FollowLinks(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                return Path.GetFullPath(target.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or a folder we may not look into: the read names the problem.
        }

        return path;
    }

    /// <summary>Where a save of <paramref name="path"/> by this process writes before the rename.</summary>
    internal static string TempPathFor(string path) =>
        path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Deletes temporary files a crashed save left behind, then reads the file.
    /// Returns false with a reason when the file exists but cannot be read; a missing file is
    /// <c>true</c> with <paramref name="content"/> null.
    /// </summary>
    internal bool TryRead(out byte[]? content, out string problem)
    {
        if (!ReadOnly)
        {
            DeleteLeftoverTemps();
        }

        var result = RegularFile.Read(FullPath, MaxBytes);
        _notRegular = result.NotRegular;
        content = result.Content;
        problem = result.Problem ?? "";
        return result.Problem is null;
    }

    /// <summary>
    /// Moves a file that could not be loaded to a name of its own and logs one line saying why and
    /// where it went; <paramref name="startedWith"/> says what the game uses instead.
    /// </summary>
    internal void SetAsideDamaged(string problem, string startedWith)
    {
        if (_notRegular is not null)
        {
            Report($"{_what} file {Shown(FullPath)} could not be loaded ({problem}); {startedWith}, and it is left as it is"
                + (ReadOnly ? "" : ": saves will not replace it while it is there"));
            return;
        }

        if (ReadOnly)
        {
            Report($"{_what} file {Shown(FullPath)} could not be loaded ({problem}); {startedWith} and left the file to the game that owns it");
            return;
        }

        try
        {
            var keptAs = KeepAside(FullPath);
            Report($"{_what} file {Shown(FullPath)} could not be loaded ({problem}); kept it as {Shown(keptAs)} and {startedWith}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _damagedInPlace = FullPath;
            Report($"{_what} file {Shown(FullPath)} could not be loaded ({problem}) and could not be moved aside ({e.Message}); "
                + $"{startedWith}, and saves will not overwrite it until it can be moved");
        }
    }

    /// <summary>Replaces the file with <paramref name="content"/>; false (after one log line) if it failed.</summary>
    internal bool TryWrite(ReadOnlySpan<byte> content)
    {
        if (ReadOnly)
        {
            return false;
        }

        if (_notRegular is not null)
        {
            // Only what is at the path matters here, not its bytes.
            var now = RegularFile.Read(FullPath, maxBytes: 0);
            if (now.NotRegular is { } kind)
            {
                Failed($"there is {kind} in its place",
                    $"could not save {_what} to {Shown(FullPath)}: {now.Problem}; the changes are kept in memory and the next save tries again");
                return false;
            }

            _notRegular = null;
        }

        if (_damagedInPlace is not null)
        {
            try
            {
                var keptAs = KeepAside(_damagedInPlace);
                _damagedInPlace = null;
                Report($"kept the damaged {_what} file as {Shown(keptAs)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed($"the damaged file there cannot be moved aside ({e.Message})", $"could not save {_what} to {Shown(FullPath)}: the damaged file there still cannot be moved aside ({e.Message}); "
                    + "the changes are kept in memory and the next save tries again");
                return false;
            }
        }

        try
        {
            Replace(FullPath, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var reason = e is UnauthorizedAccessException
                ? "the folder cannot be written to"
                : e.Message;
            Failed(reason, $"could not save {_what} to {Shown(FullPath)} ({e.Message}); the changes are kept in memory and the next save tries again");
            return false;
        }

        if (_lastSaveFailed)
        {
            _lastSaveFailed = false;
            SaveProblem = null;
            Report($"saved {_what} to {Shown(FullPath)} again");
        }

        return true;
    }

    // Said once for a run of failed saves, not at every save: the first line names the cause.
    private void Failed(string reason, string line)
    {
        if (!_lastSaveFailed)
        {
            Report(line);
            // Said to the player: their progress, not our file's name for it.
            var what = _what == "preferences" ? "progress" : _what;
            SaveProblem = $"Your {what} cannot be saved to {Shown(FullPath)}: {reason.TrimEnd('.', ' ')}. Changes last only until you quit.";
        }

        _lastSaveFailed = true;
    }

    private static string Shown(string path) => LogText.Quote(path, 200);

    private static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        if (!string.IsNullOrEmpty(folder))
        {
            FolderSync.Flush(folder);
        }
    }

    // Never overwrites an earlier kept-aside copy: the first free ".damaged-N" wins.
    private static string KeepAside(string path)
    {
        for (var n = 1; n <= MaxDamagedCopies; n++)
        {
            var candidate = path + DamagedMarker + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Another process took this name between the check and the move; try the next.
            }
        }

        throw new IOException($"there are already {MaxDamagedCopies} damaged copies beside it");
    }

    private void DeleteLeftoverTemps()
    {
        var folder = Path.GetDirectoryName(FullPath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        // Matched by hand rather than with a search pattern: the file name may contain '*' or '?'.
        var prefix = Path.GetFileName(FullPath) + TempMarker;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (name.StartsWith(prefix, StringComparison.Ordinal) && !OwnedByAnotherRunningGame(name.AsSpan(prefix.Length)))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder will fail the read next, with a clearer message.
        }
    }

    // A temp file carries the process id of the game writing it. While that process runs, the file
    // may be half way through its save, and deleting it would fail that save.
    private static bool OwnedByAnotherRunningGame(ReadOnlySpan<char> processId)
    {
        if (!int.TryParse(processId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open to clean up.
        }
    }

    // Log lines stay single lines even when a message or a path carries a line break.
    private void Report(string line) => _log.Engine(line.ReplaceLineEndings(" "));

    /// <summary>
    /// Flushes a folder's entries to disk so a rename in it is durable. Only Linux needs and allows
    /// it through a plain fsync of the folder; elsewhere, or without libc, it is skipped.
    /// </summary>
    private static class FolderSync
    {
        private const int ReadOnly = 0;

        // So a process started at the same moment does not inherit the folder handle.
        private const int CloseOnExec = 0x80000;

        internal static void Flush(string folder)
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            try
            {
                var fd = Open(NullTerminatedUtf8(folder), ReadOnly | CloseOnExec);
                if (fd >= 0)
                {
                    _ = Fsync(fd);
                    _ = Close(fd);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // The file itself is already on disk; only the rename's durability is best effort.
            }
        }

        private static byte[] NullTerminatedUtf8(string text)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, bytes);
            return bytes;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
    }
}
