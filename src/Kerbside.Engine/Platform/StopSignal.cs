namespace Kerbside.Engine.Platform;

/// <summary>
/// A request from outside the game to end the run (the system's terminate, hang-up or interrupt
/// signal). It may be raised on any thread; the engine acts on it on its own thread at the end of
/// a frame, so the run ends exactly as when the player quits: progress and settings are saved.
/// </summary>
public sealed class StopSignal
{
    private string? _reason;

    /// <summary>Why the run was asked to end ("SIGTERM"); null while nobody asked.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public bool Requested => Reason is not null;

    /// <summary>Asks the run to end; safe from any thread. Only the first reason is kept.</summary>
    public void Request(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        Interlocked.CompareExchange(ref _reason, reason, null);
    }
}
