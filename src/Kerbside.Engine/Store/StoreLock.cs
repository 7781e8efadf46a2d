namespace Kerbside.Engine.Store;

/// <summary>
/// The operating system's lock on a preference store, held for the whole run, so two games never
/// save over each other's progress. It lives in "NAME.lock" beside the store (the store itself is
/// replaced at every save, so it cannot carry the lock) and is released by the system when the
/// game ends in any way, a crash included. The lock file is never deleted: deleting it would let
/// a third game lock a new file while the second still holds the old one.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private const string LockSuffix = ".lock";

    // What the system says when another process holds the lock: EWOULDBLOCK on Unix, a sharing
    // or lock violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = 32;
    private const int LockViolation = 33;

    private FileStream? _stream;

    private StoreLock(FileStream? stream, bool heldByAnother, string lockPath)
    {
        _stream = stream;
        HeldByAnother = heldByAnother;
        LockPath = lockPath;
    }

    /// <summary>Another running game owns the store: this one must not write it.</summary>
    public bool HeldByAnother { get; }

    /// <summary>This game owns the store.</summary>
    public bool Held => _stream is not null;

    public string LockPath { get; }

    /// <summary>
    /// Takes the lock of the store at <paramref name="storePath"/> (following a link to the real
    /// file). When the lock file cannot be made at all (a read-only folder) nobody can hold it and
    /// nobody can save there either, so the game goes on unlocked and its first save says so.
    /// </summary>
    public static StoreLock Take(string storePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(storePath);
        var lockPath = PreferenceStore.ResolvePath(storePath) + LockSuffix;
        try
        {
            var folder = Path.GetDirectoryName(lockPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new StoreLock(stream, heldByAnother: false, lockPath);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is WouldBlock or SharingViolation or LockViolation)
        {
            return new StoreLock(null, heldByAnother: true, lockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoreLock(null, heldByAnother: false, lockPath);
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
