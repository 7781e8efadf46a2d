using System.Runtime.InteropServices;
using Kerbside.Engine.Platform;

namespace Kerbside.Desktop;

/// <summary>
/// A logout, a closed terminal, a kill or Ctrl+C end the game as its own quit does: the first
/// such signal is held back and handed to the engine, which saves progress and settings at the end
/// of the frame and stops. Another signal a second or more later ends the game at once, for a game
/// that is stuck; one that follows at once (a process group told twice, as timeout(1) does) is
/// the same request and waits for the save. The handlers stay registered until the process is
/// gone: a signal still on its way after the save (one of a storm) would otherwise meet the
/// system's own action and end the process by that signal instead of with the game's exit code.
/// </summary>
internal sealed class ExitSignals
{
    private static readonly (PosixSignal Signal, string Name, int Number)[] Handled =
    [
        (PosixSignal.SIGTERM, "SIGTERM", 15),
        (PosixSignal.SIGHUP, "SIGHUP", 1),
        (PosixSignal.SIGINT, "SIGINT", 2),
    ];

    private const long ForceAfterMilliseconds = 1000;

    // Signals sent together reach their handlers within this time of each other, even when the
    // machine is loaded.
    private const long BurstMilliseconds = 250;

    // Never disposed, for the reason above.
    private readonly List<PosixSignalRegistration> _registrations = new();
    private long _firstAt;

    // A terminate came with the request: the system hands over pending signals lowest number
    // first, so a hang-up sent just after it may be the one taken, and the exit must not depend on that.
    private bool _terminated;

    private ExitSignals(StopSignal stop)
    {
        Stop = stop;
        foreach (var (signal, name, _) in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    var now = Environment.TickCount64;
                    if (Stop.Requested && now - Interlocked.Read(ref _firstAt) >= ForceAfterMilliseconds)
                    {
                        // Asked again after a while: the game is stuck, so let the system end it.
                        return;
                    }

                    context.Cancel = true;
                    if (signal == PosixSignal.SIGTERM)
                    {
                        Volatile.Write(ref _terminated, true);
                    }

                    if (!Stop.Requested)
                    {
                        Interlocked.Exchange(ref _firstAt, now);
                        Stop.Request(name);
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
    }

    public StopSignal Stop { get; }

    public static ExitSignals Register() => new(new StopSignal());

    /// <summary>
    /// The shell's exit code for a run ended by a signal: 128 and the signal's number; 143 when a
    /// terminate came with the request, whichever signal of the burst was taken first.
    /// </summary>
    public int ExitCodeFor(string signalName)
    {
        // On a busy machine the handlers for one burst may run well after the first of them, and a
        // quick save can finish before a terminate that came with the hang-up is handled: give the
        // burst a moment to be heard before the exit code is settled.
        while (!Volatile.Read(ref _terminated)
            && Environment.TickCount64 - Interlocked.Read(ref _firstAt) < BurstMilliseconds)
        {
            Thread.Sleep(5);
        }

        return Volatile.Read(ref _terminated) ? 128 + 15 : NumberedExitCode(signalName);
    }

    private static int NumberedExitCode(string signalName)
    {
        foreach (var (_, name, number) in Handled)
        {
            if (name == signalName)
            {
                return 128 + number;
            }
        }

        return 1;
    }
}
