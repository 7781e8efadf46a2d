using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Engine.Store;

/// <summary>
/// The operating system's lock on a preference store, held for the whole run, so two games never
/// save over each other's progress. It lives in "NAME.lock" beside the real store (a link to the
/// store is followed; the store itself is replaced at every save, so it cannot carry the lock) and
/// is released by the system when the game ends in any way, a crash included. The lock file is
/// never deleted: deleting it would let a third game lock a new file while the second still holds
/// the old one.
/// </summary>
/// <remarks>
/// A lock that cannot be taken, for whatever reason (another game holds it, a folder, a link or
/// a special file in its place, a folder nobody may write to), means this game does not own the
/// store, and it must then write nothing: otherwise two games could run on one store unawares.
/// </remarks>
public sealed class StoreLock : IDisposable
{
    private const string LockSuffix = ".lock";

    private SafeFileHandle? _handle;

    private StoreLock(SafeFileHandle? handle, bool heldByAnother, string? lockPath, string? problem)
    {
        _handle = handle;
        HeldByAnother = heldByAnother;
        LockPath = lockPath;
        Problem = problem;
    }

    /// <summary>Another running game owns the store: this one must not write it.</summary>
    public bool HeldByAnother { get; }

    /// <summary>This game owns the store, and may save it.</summary>
    public bool Held => _handle is not null;

    /// <summary>The lock file; null when the store's path names no file a lock could sit beside (a folder, a device).</summary>
    public string? LockPath { get; }

    /// <summary>Why the lock could not be taken, in words that follow the store's path; null when held.</summary>
    public string? Problem { get; }

    /// <summary>
    /// What to tell the player when the lock was not taken: why this game saves nothing. Null when
    /// it holds the lock.
    /// </summary>
    public string? Notice(string storePath)
    {
        if (Held)
        {
            return null;
        }

        var shown = LogText.Quote(PreferenceStore.ResolvePath(storePath), 200);
        return HeldByAnother
            ? $"Another Kerbside is already playing with the progress in {shown}. This game saves nothing, so that game's progress is safe: close one of them."
            : $"The progress in {shown} cannot be locked for this game alone: {Problem}. This game saves nothing, so no other game's progress is overwritten.";
    }

    /// <summary>
    /// Takes the lock of the store at <paramref name="storePath"/> (following a link to the real
    /// file). Never throws for what is on disk: a lock that cannot be taken says why in <see cref="Problem"/>.
    /// </summary>
    public static StoreLock Take(string storePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(storePath);
        var store = PreferenceStore.ResolvePath(storePath);

        // No lock beside something that is not a store: a folder ("--prefs /" must not make
        // "/.lock") or a device a link points at.
        if (Path.EndsInDirectorySeparator(store))
        {
            return Refused(null, "the path names a folder, not a file");
        }

        if (RegularFile.NotRegularKind(store) is { } kind)
        {
            return Refused(null, $"it is {kind}, not a regular file");
        }

        var lockPath = store + LockSuffix;
        try
        {
            var folder = Path.GetDirectoryName(lockPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(lockPath, "its folder cannot be made: " + e.Message);
        }

        var attempt = RegularFile.TryLock(lockPath);
        if (attempt.Handle is { } handle)
        {
            return new StoreLock(handle, heldByAnother: false, lockPath, problem: null);
        }

        return attempt.Busy
            ? new StoreLock(null, heldByAnother: true, lockPath, attempt.Problem)
            : Refused(lockPath, $"its lock file {LogText.Quote(lockPath, 200)} cannot be used ({attempt.Problem})");
    }

    private static StoreLock Refused(string? lockPath, string problem) => new(null, heldByAnother: false, lockPath, problem);

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
