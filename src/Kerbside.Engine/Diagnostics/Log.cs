namespace Kerbside.Engine.Diagnostics;

/// <summary>Who wrote a log line: the engine about itself, or the game's own fixed lines.</summary>
public enum LogSource
{
    Engine,
    Game,
}

public readonly record struct LogEntry(long Sequence, LogSource Source, string Text);

/// <summary>
/// The diagnostic log. Every line goes to memory (so scripts and tests can read what was said),
/// and optionally to the console and a file. Game lines are written exactly as given, because
/// scripts compare them; engine lines carry an "engine: " prefix on the console only.
/// </summary>
public sealed class Log : IDisposable
{
    private const int MemoryLimit = 10_000;

    private readonly List<LogEntry> _entries = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private long _sequence;

    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath is not null)
        {
            OpenFile(filePath);
        }
    }

    /// <summary>Lines kept in memory, oldest first (the oldest are dropped past a limit).</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Sequence number the next line will get; a script remembers it to read "lines since".</summary>
    public long NextSequence => _sequence;

    public string? FilePath { get; private set; }

    public void Engine(string text) => Write(LogSource.Engine, text);

    public void Game(string text) => Write(LogSource.Game, text);

    public bool Contains(string text, long sinceSequence = 0)
    {
        foreach (var entry in _entries)
        {
            if (entry.Sequence >= sinceSequence && entry.Text == text)
            {
                return true;
            }
        }

        return false;
    }

    private void Write(LogSource source, string text)
    {
        // One entry is one line: whatever a message quotes, it cannot start a line of its own.
        text = LogText.Clean(text);

        // The window opens on one thread while the engine starts on another, and both may log.
        lock (_entries)
        {
            Append(source, text);
        }
    }

    private void Append(LogSource source, string text)
    {
        var entry = new LogEntry(_sequence++, source, text);
        if (_entries.Count >= MemoryLimit)
        {
            _entries.RemoveRange(0, MemoryLimit / 10);
        }

        _entries.Add(entry);
        var line = source == LogSource.Engine ? "engine: " + text : text;
        _console?.WriteLine(line);
        if (_file is not null)
        {
            try
            {
                _file.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the memory and console copies remain.
                _file = null;
            }
        }
    }

    private void OpenFile(string filePath)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // A named pipe or a device at the log's path is refused, not waited on until a reader comes.
            if (Platform.RegularFile.OpenForAppend(filePath, out var problem) is not { } stream)
            {
                Engine($"cannot write the log file {LogText.Quote(filePath, 200)}: {problem}");
                return;
            }

            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Engine($"cannot write the log file {LogText.Quote(filePath, 200)}: {e.Message}");
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
