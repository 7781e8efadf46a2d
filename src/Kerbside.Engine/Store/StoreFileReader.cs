using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Engine.Store;

/// <summary>
/// Reads a small file the engine keeps, safely whatever sits at its path: only a regular file is
/// read, opening never waits (a named pipe with no writer would hang the start for ever), and a
/// file beyond the size limit is refused before it is read (an endless device, a runaway file).
/// </summary>
internal static class StoreFileReader
{
    private const int ReadOnlyFlag = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;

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
    internal readonly record struct Result(byte[]? Content, string? Problem, string? NotRegular = null);

    internal static Result Read(string path, int maxBytes)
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

    private static Result ReadOnLinux(string path, int maxBytes)
    {
        var fd = Open(NullTerminatedUtf8(path), ReadOnlyFlag | NonBlocking | CloseOnExec | NoControllingTerminal);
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

    private static byte[] NullTerminatedUtf8(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] record);
}
