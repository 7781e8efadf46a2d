using Kerbside.Engine.Diagnostics;

namespace Kerbside.Engine.Store;

/// <summary>
/// Small files the game keeps beside the store, in a folder of their own (recorded runs), each
/// saved the way the store is: atomically, through a temporary file, so a crash leaves the old or
/// the new file. A store without a file keeps them in memory; a store another game owns reads
/// them and writes nothing. What a file holds, and whether it is any good, is the caller's.
/// </summary>
public sealed class StoreFiles
{
    private readonly string? _folder;
    private readonly Log? _log;
    private readonly bool _readOnly;
    private readonly Dictionary<string, AtomicFile> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    internal StoreFiles(string? folder, Log? log, bool readOnly)
    {
        _folder = folder;
        _log = log;
        _readOnly = readOnly;
    }

    /// <summary>The folder the files are in; null when they are kept in memory.</summary>
    public string? Folder => _folder;

    /// <summary>Nothing is ever written: another game owns the store.</summary>
    public bool ReadOnly => _readOnly;

    /// <summary>
    /// Reads a file: true with its bytes, or with null when there is none; false with a reason when
    /// it is there and cannot be read (too big, not a regular file, unreadable).
    /// </summary>
    public bool TryRead(string name, out byte[]? content, out string problem)
    {
        CheckName(name);
        if (_folder is null)
        {
            content = _memory.TryGetValue(name, out var held) ? (byte[])held.Clone() : null;
            problem = string.Empty;
            return true;
        }

        return File(name).TryRead(out content, out problem);
    }

    /// <summary>Replaces a file with <paramref name="content"/>; false (said once in the log) when it could not be saved or the store is not ours.</summary>
    public bool TryWrite(string name, ReadOnlySpan<byte> content)
    {
        CheckName(name);
        if (_readOnly)
        {
            return false;
        }

        if (_folder is null)
        {
            _memory[name] = content.ToArray();
            return true;
        }

        return File(name).TryWrite(content);
    }

    /// <summary>Where a file is (or would be) on disk; null in memory.</summary>
    public string? PathOf(string name)
    {
        CheckName(name);
        return _folder is null ? null : Path.Combine(_folder, name);
    }

    private AtomicFile File(string name)
    {
        if (!_files.TryGetValue(name, out var file))
        {
            file = new AtomicFile(Path.Combine(_folder!, name), "recorded run", _log!, _readOnly);
            _files[name] = file;
        }

        return file;
    }

    // A plain file name: never a path that leaves the folder.
    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
        {
            throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        }
    }
}
