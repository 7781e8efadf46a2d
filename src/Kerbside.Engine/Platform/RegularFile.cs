using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Engine.Platform;

/// <summary>
/// Opens the files the game reads and keeps (content, scripts, the store, the log, the store's
/// lock) safely whatever sits at their paths: only a regular file is used, opening never waits (a
/// named pipe with no writer would hang the start for ever), and a file beyond its size limit is
/// refused before it is read (an endless device, a runaway file). Every refusal says why in words
/// that follow the file's name ("it is a named pipe, not a regular file").
/// </summary>
public static class RegularFile
{
    private const int ReadOnlyFlag = 0;
    private const int WriteOnlyFlag = 1;
    private const int ReadWriteFlag = 2;
    private const int Create = 0x40;
    private const int NoControllingTerminal = 0x100;
    private const int Append = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int NoSuchFile = 2;
    private const int NotPermitted = 1;
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;
    private const int WouldBlock = 11;
    private const int NoReader = 6;
    private const int ExclusiveLock = 2;
    private const int DontWait = 4;

    // Read and write for the owner, read for the others, as files the game makes always are.
    private const int NewFileMode = 0x1A4;

    // Offsets in the kernel's statx record, the same on every Linux architecture.
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int StatxSize = 256;

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// The outcome of a read: the bytes, a missing file (null bytes, no problem), or why it cannot be
    /// used; <paramref name="NotRegular"/> names what is there when it is not a regular file ("a named
    /// pipe", "a folder"): the engine must neither move nor replace such a thing.
    /// </summary>
    public readonly record struct Result(byte[]? Content, string? Problem, string? NotRegular = null);

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/>; never blocks, never throws for what is at the path.</summary>
    public static Result Read(string path, int maxBytes)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return ReadOnLinux(path, maxBytes);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A libc without statx: the portable read below still refuses large files.
            }
        }

        return ReadPortably(path, maxBytes);
    }

    /// <summary>
    /// What is at <paramref name="path"/> (a link followed) when it is there and is not a regular
    /// file: "a folder", "a character device"; null for a regular file or nothing at all.
    /// </summary>
    public static string? NotRegularKind(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder";
        }

        if (!OperatingSystem.IsLinux() || !File.Exists(path))
        {
            return null;
        }

        // Opened only to look at it: non-blocking, so a pipe does not wait for a writer.
        var result = Read(path, maxBytes: 0);
        return result.NotRegular;
    }

    /// <summary>
    /// Opens a regular file to append to, making it when it is missing; null with the reason when
    /// something else is at the path (a named pipe would otherwise hang the open until a reader came).
    /// </summary>
    public static FileStream? OpenForAppend(string path, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        var fd = Open(NullTerminatedUtf8(path), WriteOnlyFlag | Append | Create | NonBlocking | CloseOnExec | NoControllingTerminal, NewFileMode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            problem = errno == NoReader
                ? "it is a named pipe, not a regular file"
                : "it cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (NotRegularProblem(fd) is { } notRegular)
        {
            handle.Dispose();
            problem = notRegular;
            return null;
        }

        return new FileStream(handle, FileAccess.Write, bufferSize: 1);
    }

    /// <summary>What came of trying to lock a file for this process alone.</summary>
    internal readonly record struct LockAttempt(SafeFileHandle? Handle, bool Busy, string? Problem);

    /// <summary>
    /// Opens (making it when missing) the regular file at <paramref name="path"/> and takes the
    /// system's exclusive lock on it without waiting. A link, a folder or a special file in its
    /// place, or a file that cannot be opened at all, is a problem, never followed or replaced;
    /// <see cref="LockAttempt.Busy"/> says another process holds the lock.
    /// </summary>
    internal static LockAttempt TryLock(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is not null)
            {
                return new LockAttempt(null, false, "there is a symbolic link in its place");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LockAttempt(null, false, "it cannot be looked at: " + e.Message);
        }

        if (!OperatingSystem.IsLinux())
        {
            return TryLockPortably(path);
        }

        var name = NullTerminatedUtf8(path);
        var fd = Open(name, ReadWriteFlag | Create | NonBlocking | CloseOnExec | NoControllingTerminal, NewFileMode);
        if (fd < 0 && Marshal.GetLastPInvokeError() is AccessDenied or NotPermitted)
        {
            // Someone else's read-only (or immutable) file: the lock needs no write access, only the file.
            fd = Open(name, ReadOnlyFlag | NonBlocking | CloseOnExec | NoControllingTerminal, 0);
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return new LockAttempt(null, false, errno == 21 ? "there is a folder in its place" : "it cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno));
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (NotRegularProblem(fd) is { } notRegular)
        {
            handle.Dispose();
            return new LockAttempt(null, false, notRegular);
        }

        if (Flock(fd, ExclusiveLock | DontWait) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return errno == WouldBlock
                ? new LockAttempt(null, true, "another game holds it")
                : new LockAttempt(null, false, "it cannot be locked: " + Marshal.GetPInvokeErrorMessage(errno));
        }

        return new LockAttempt(handle, false, null);
    }

    // What the system says when another process holds the lock: EWOULDBLOCK on Unix, a sharing
    // or lock violation on Windows.
    private static LockAttempt TryLockPortably(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new LockAttempt(stream.SafeFileHandle, false, null);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is WouldBlock or 32 or 33)
        {
            return new LockAttempt(null, true, "another game holds it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LockAttempt(null, false, "it cannot be opened: " + e.Message);
        }
    }

    private static Result ReadOnLinux(string path, int maxBytes)
    {
        var fd = Open(NullTerminatedUtf8(path), ReadOnlyFlag | NonBlocking | CloseOnExec | NoControllingTerminal, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is NoSuchFile or NotAFolder
                ? new Result(null, null)
                : new Result(null, "it cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno));
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var record = new byte[StatxSize];
        if (Statx(fd, [0], EmptyPath, WantTypeAndSize, record) != 0)
        {
            return new Result(null, "its type cannot be read: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        var type = BitConverter.ToUInt16(record, ModeOffset) & TypeMask;
        if (type != RegularType)
        {
            return new Result(null, $"it is {DescribeType(type)}, not a regular file", DescribeType(type));
        }

        var size = BitConverter.ToUInt64(record, SizeOffset);
        if (size > (ulong)maxBytes)
        {
            return new Result(null, TooLarge((long)Math.Min(size, long.MaxValue), maxBytes));
        }

        return ReadAtMost(handle, maxBytes);
    }

    // The type of an open file, as a problem when it is not a regular file.
    private static string? NotRegularProblem(int fd)
    {
        var record = new byte[StatxSize];
        if (Statx(fd, [0], EmptyPath, WantTypeAndSize, record) != 0)
        {
            return "its type cannot be read: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        }

        var type = BitConverter.ToUInt16(record, ModeOffset) & TypeMask;
        return type == RegularType ? null : $"it is {DescribeType(type)}, not a regular file";
    }

    private static Result ReadPortably(string path, int maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Directory.Exists(path) ? new Result(null, "it is a folder, not a regular file", "a folder") : new Result(null, null);
            }

            if (info.Length > maxBytes)
            {
                return new Result(null, TooLarge(info.Length, maxBytes));
            }

            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadAtMost(handle, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Result(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(null, "it cannot be read: " + e.Message);
        }
    }

    // Reads to the end, but never more than the limit: a file may grow after its size was read.
    private static Result ReadAtMost(SafeFileHandle handle, int maxBytes)
    {
        try
        {
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        return new Result(null, TooLarge(length, maxBytes));
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }

                var read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            Array.Resize(ref buffer, length);
            return new Result(buffer, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new Result(null, "it cannot be read: " + e.Message);
        }
    }

    private static string TooLarge(long size, int maxBytes) =>
        $"it is {size:N0} bytes, more than the {maxBytes / 1024:N0} KB such a file can be";

    private static string DescribeType(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "a special file",
    };

    internal static byte[] NullTerminatedUtf8(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] record);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);
}
