namespace Kerbside.Engine.Scenes;

/// <summary>
/// The parsed content files of one content folder, kept across scene loads: a scene loaded again,
/// or a prefab placed by several scenes, is read and parsed once. A file is parsed again when its
/// size or its time of last change differs, so an edit shows at the next load.
/// </summary>
internal sealed class ParsedFiles
{
    // Values are objects, not tuples: a dictionary of a struct of ours is code the runtime must
    // compile on first use even in a precompiled build, and every load starts by asking this one.
    private readonly Dictionary<string, KeptFile> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private int _filesRead;

    /// <summary>How many times a file was read and parsed from disk rather than taken as kept.</summary>
    public int FilesRead => Volatile.Read(ref _filesRead);

    /// <summary>Every file asked for so far, a broken one too: what a check has read.</summary>
    public IReadOnlyList<string> Asked()
    {
        lock (_lock)
        {
            return [.. _asked];
        }
    }

    public ContentNode Parse(string file) => Parse(file, asked: true);

    /// <summary>
    /// Parses a file ahead of any load that will need it and keeps it, without counting it as
    /// read; a broken file is left for the load to report. True when it is now kept.
    /// </summary>
    public bool ReadAhead(string file)
    {
        try
        {
            Parse(file, asked: false);
            return true;
        }
        catch (SceneLoadException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private ContentNode Parse(string file, bool asked)
    {
        var info = new FileInfo(file);
        var known = false;
        KeptFile? entry = null;
        lock (_lock)
        {
            if (asked)
            {
                _asked.Add(file);
            }

            known = info.Exists && _files.TryGetValue(file, out entry) && entry.Written == info.LastWriteTimeUtc && entry.Length == info.Length;
        }

        if (known)
        {
            return entry!.Root;
        }

        // Read as any content file is (a regular file only, within the size limit); a broken one throws and is not kept.
        var root = ContentJson.Parse(file);
        Interlocked.Increment(ref _filesRead);
        if (info.Exists)
        {
            lock (_lock)
            {
                _files[file] = new KeptFile(info.LastWriteTimeUtc, info.Length, root);
            }
        }

        return root;
    }

    private sealed record KeptFile(DateTime Written, long Length, ContentNode Root);
}
