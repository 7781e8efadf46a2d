using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// Runs console lines against an engine between frames. A line that waits hands control back
/// to the host, which runs frames and reports each one; the same runner serves the fixed-rate
/// headless run and the window's real-time console.
/// </summary>
public sealed class ScriptRunner
{
    private readonly EngineContext _engine;
    private readonly Queue<ScriptLine> _lines;
    private readonly CommandContext _context;
    private readonly TextWriter _errors;
    private double _waitSeconds;
    private long _waitFrames;
    private Action? _afterWait;
    private Action? _beforeFrame;
    private Func<CommandOutcome>? _until;
    private ScriptLine? _untilLine;
    private double _untilTimeout;

    /// <param name="errors">Where mistakes of the script go (an unknown object, a game fault); by default with the results.</param>
    public ScriptRunner(EngineContext engine, IEnumerable<ScriptLine> lines, TextWriter output, TextWriter? errors = null)
    {
        _engine = engine;
        _errors = errors ?? output;
        _lines = new Queue<ScriptLine>(lines);
        _context = new CommandContext(engine, output, engine.Log.NextSequence)
        {
            SoundsStart = engine.Audio.Played.Count,
            AdsStart = engine.Ads.Requests.Count,
        };
    }

    public int Passed { get; private set; }

    public int Failed { get; private set; }

    /// <summary>The script stopped on a mistake of its own (an unknown object, a scene that does not exist).</summary>
    public bool HadError { get; private set; }

    /// <summary>The script ran 'quit', or the game quit while it ran.</summary>
    public bool QuitRequested { get; private set; }

    public bool Finished => HadError || QuitRequested || (_lines.Count == 0 && !IsWaiting);

    public bool IsWaiting => _waitSeconds > 1e-6 || _waitFrames > 0 || _until is not null;

    /// <summary>0 when every expectation held, 1 when one failed, 2 for a mistake in the script.</summary>
    public int ExitCode => HadError ? 2 : Failed > 0 ? 1 : 0;

    /// <summary>Adds a line typed at the console while the game runs.</summary>
    public void Enqueue(ScriptLine line) => _lines.Enqueue(line);

    /// <summary>Runs lines until one asks for frames to pass, or none is left.</summary>
    public void RunUntilWait()
    {
        using var scope = _engine.Enter();
        while (!IsWaiting && !HadError && !QuitRequested && _lines.Count > 0)
        {
            // A line may take long (a scene load), and a script of such lines runs no frame
            // between them: a stop asked for meanwhile is taken here, not after the last line.
            _engine.Application.TakeStopSignal();
            if (_engine.Application.QuitRequested)
            {
                QuitRequested = true;
                return;
            }

            RunLine(_lines.Dequeue());
        }

        if (IsWaiting)
        {
            _beforeFrame?.Invoke();
        }
    }

    /// <summary>Tells the runner one frame of this many real seconds has run.</summary>
    public void FrameRan(float unscaledDeltaTime)
    {
        if (_until is not null)
        {
            _waitSeconds -= unscaledDeltaTime;
            CheckUntil();
        }
        else if (_waitFrames > 0)
        {
            _waitFrames--;
        }
        else if (_waitSeconds > 0)
        {
            _waitSeconds -= unscaledDeltaTime;
        }

        if (!IsWaiting)
        {
            _beforeFrame = null;
        }

        if (!IsWaiting && _afterWait is { } after)
        {
            _afterWait = null;
            using var scope = _engine.Enter();
            after();
        }

        if (_engine.Application.QuitRequested)
        {
            QuitRequested = true;
        }
    }

    public void WriteSummary() => _context.Print($"script: {Passed} passed, {Failed} failed");

    /// <summary>Checks a 'wait until' condition: passed when it holds, failed when its time is up first.</summary>
    private void CheckUntil()
    {
        if (_until is null || _untilLine is null)
        {
            return;
        }

        CommandOutcome verdict;
        using (_engine.Enter())
        {
            verdict = _until();
        }

        if (verdict.Kind == OutcomeKind.Passed)
        {
            Passed++;
        }
        else if (verdict.Kind == OutcomeKind.Error)
        {
            HadError = true;
            _errors.WriteLine($"line {_untilLine.Number}: error: {Diagnostics.LogText.Clean(verdict.Message)}");
        }
        else if (verdict.Final)
        {
            Failed++;
            _context.Print($"line {_untilLine.Number}: {_untilLine.Text}: {verdict.Message}");
        }
        else if (_waitSeconds <= 1e-6)
        {
            Failed++;
            _context.Print($"line {_untilLine.Number}: {_untilLine.Text}: the condition did not hold within {CommandContext.Format((float)_untilTimeout)} s ({verdict.Message})");
        }
        else
        {
            return;
        }

        _until = null;
        _untilLine = null;
        _waitSeconds = 0;
    }

    private void RunLine(ScriptLine line)
    {
        CommandOutcome outcome;
        try
        {
            outcome = line.Command.Run(_context, line.Arguments);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A game fault under a command is a failed run, reported where it happened.
            outcome = CommandOutcome.Error($"'{Diagnostics.LogText.Quote(line.Text)}' stopped with {e.GetType().Name}: {e.Message}");
        }

        _afterWait = outcome.AfterWait;
        _beforeFrame = outcome.BeforeFrame;
        switch (outcome.Kind)
        {
            case OutcomeKind.Passed:
                Passed++;
                break;
            case OutcomeKind.Failed:
                Failed++;
                _context.Print($"line {line.Number}: {Diagnostics.LogText.Quote(line.Text)}: {outcome.Message}");
                break;
            case OutcomeKind.Error:
                HadError = true;
                _errors.WriteLine($"line {line.Number}: error: {Diagnostics.LogText.Clean(outcome.Message)}");
                break;
            case OutcomeKind.WaitSeconds:
                _waitSeconds = outcome.Amount;
                break;
            case OutcomeKind.WaitFrames:
                _waitFrames = (long)outcome.Amount;
                break;
            case OutcomeKind.WaitUntil:
                _until = outcome.Until;
                _untilLine = line;
                _waitSeconds = outcome.Amount;
                _untilTimeout = outcome.Amount;
                CheckUntil();
                break;
            case OutcomeKind.Quit:
                QuitRequested = true;
                break;
        }
    }
}
