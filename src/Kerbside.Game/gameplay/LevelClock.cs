using System.Globalization;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// The level's stopwatch: game time from the engine's start until the bay takes the car (or the
/// level is lost), so a pause holds it. The HUD shows it as minutes, seconds and tenths.
/// </summary>
internal sealed class LevelClock
{
    // Every reading the HUD can show, made once per run so a running clock builds no strings:
    // tenths up to ten minutes, whole seconds after that up to an hour, which it then stays at.
    private const int TenthsShown = 10 * 60 * 10;
    private const int SecondsShown = 60 * 60;
    private static readonly string[] Tenths = MakeTenths();
    private static readonly string[] WholeSeconds = MakeWholeSeconds();

    private Text? _text;
    private string? _shown;

    // Summed in double: a float adding 1/60 for minutes drifts by more than the tenths shown.
    private double _seconds;

    public float Seconds => (float)_seconds;

    public bool Running { get; private set; }

    public bool Started { get; private set; }

    /// <summary>Shows 0:00.0 and waits for the engine.</summary>
    public void Reset(Text? text)
    {
        _text = text;
        _seconds = 0.0;
        Running = false;
        Started = false;
        _shown = null;
        Show();
    }

    /// <summary>The engine started: the clock runs from here. A second press changes nothing.</summary>
    public void Start()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        Running = true;
    }

    public void Stop() => Running = false;

    public void Advance(float deltaTime)
    {
        if (!Running || !(deltaTime > 0f))
        {
            return;
        }

        _seconds += deltaTime;
        Show();
    }

    /// <summary>A time as the console writes it, "12.3 s"; the HUD and the complete panel show <see cref="Reading"/>.</summary>
    public static string Describe(float seconds) => Round(seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>Whole tenths of a second, as a stopwatch shows them and a time is stored.</summary>
    public static float Round(float seconds) => MathF.Floor((MathF.Max(0f, seconds) * 10f) + 1e-3f) / 10f;

    /// <summary>The HUD's and the complete panel's reading of a time: "0:12.3", whole seconds from ten minutes on.</summary>
    public static string Reading(float seconds)
    {
        var tenths = (int)MathF.Floor((MathF.Max(0f, seconds) * 10f) + 1e-3f);
        if (tenths < TenthsShown)
        {
            return Tenths[tenths];
        }

        return WholeSeconds[Math.Min(tenths / 10, SecondsShown) - (TenthsShown / 10)];
    }

    private void Show()
    {
        if (_text is null)
        {
            return;
        }

        var reading = Reading(Seconds);
        if (!ReferenceEquals(reading, _shown))
        {
            _shown = reading;
            _text.Value = reading;
        }
    }

    private static string[] MakeTenths()
    {
        var texts = new string[TenthsShown];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 600}:{i / 10 % 60:00}.{i % 10}");
        }

        return texts;
    }

    private static string[] MakeWholeSeconds()
    {
        var texts = new string[SecondsShown - (TenthsShown / 10) + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            var s = i + (TenthsShown / 10);
            texts[i] = string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
        }

        return texts;
    }
}
