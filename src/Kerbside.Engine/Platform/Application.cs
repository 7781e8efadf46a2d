using Kerbside.Engine.Diagnostics;

namespace Kerbside.Engine.Platform;

/// <summary>What the game asks of the application around it: quitting and opening web pages.</summary>
public sealed class Application
{
    private readonly Log _log;
    private readonly Func<Uri, bool>? _opener;
    private readonly List<string> _opened = new();
    private readonly StopSignal? _stop;

    internal Application(Log log, Func<Uri, bool>? opener, StopSignal? stop = null)
    {
        _log = log;
        _opener = opener;
        _stop = stop;
    }

    /// <summary>Why the system asked the run to end ("SIGTERM"), once the engine has acted on it; else null.</summary>
    public string? StoppedBy { get; private set; }

    /// <summary>Set once the game asked to quit; the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Web addresses handed to the system's opener this run, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public void Quit()
    {
        if (!QuitRequested)
        {
            _log.Engine("quit requested");
        }

        QuitRequested = true;
    }

    /// <summary>
    /// Turns a stop asked for from outside (a signal, on any thread) into a quit, on the engine's
    /// thread between frames; the host then ends the run as after the game's own quit.
    /// </summary>
    internal void TakeStopSignal()
    {
        if (StoppedBy is not null || _stop?.Reason is not { } reason)
        {
            return;
        }

        StoppedBy = reason;
        _log.Engine($"{reason} received: saving progress and settings, then stopping");
        Quit();
    }

    /// <summary>
    /// Opens a web page with the system's handler. Only absolute http and https addresses are
    /// opened; anything else is logged and ignored, so a settings file can never run a program.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            _log.Engine("no web address is set for this button");
            return false;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Engine($"refused to open '{LogText.Quote(address)}': only http and https addresses are opened");
            return false;
        }

        _opened.Add(uri.AbsoluteUri);
        if (_opener is null)
        {
            return true;
        }

        try
        {
            if (_opener(uri))
            {
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.Engine($"could not open {LogText.Quote(uri.AbsoluteUri)}: {e.Message}");
            return false;
        }

        _log.Engine($"could not open {LogText.Quote(uri.AbsoluteUri)}");
        return false;
    }
}
