using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// The complete panel's verdict: the stars light one by one, each with its chime, then the run's
/// time beside the level's best, and "New best" when this run set it. Runs in game time from the
/// moment the panel shows, so a pause holds it.
/// </summary>
public sealed class CompleteStars : Component
{
    /// <summary>Seconds from the panel showing to the first star, and between stars.</summary>
    public const float FirstStarSeconds = 0.35f;
    public const float StarStepSeconds = 0.4f;

    private static readonly Rgba LitColour = new(0xF5, 0xC5, 0x18);
    private static readonly Rgba UnlitColour = new(0x3A, 0x40, 0x4A);

    /// <summary>The three star pictures, left to right.</summary>
    public List<Image> Stars = new();
    public AudioSource? Star_Sound;
    public Text? Time_Txt;
    public Text? Best_Txt;
    public GameObject? New_Best;

    /// <summary>Shows the coins the stars paid on top of the reward, hidden when they paid none.</summary>
    public Text? Star_Bonus_Txt;

    /// <summary>
    /// The next-level button: after a mode's last level no level follows, and the button, which
    /// then only returns to the menu, says so.
    /// </summary>
    public Button? Next_btn;

    public const string NextLabel = "Next level";
    public const string LastLabel = "Done";

    /// <summary>The level's par beside the run's time ("par 15 s"), so the three-star rule is on screen; empty for a level without one.</summary>
    public Text? Par_Txt;

    private int _earned;
    private int _lit;
    private float _elapsed;
    private bool _revealing;

    /// <summary>Stars lit so far.</summary>
    public int LitCount => _lit;

    /// <summary>Sets the panel for a win; the stars then light as the panel's frames run.</summary>
    public void Show(WinResult win)
    {
        var (stars, seconds, bestSeconds, newBest, starCoins, parSeconds) = (win.Stars, win.Seconds, win.BestSeconds, win.NewBest, win.StarCoins, win.ParSeconds);
        _earned = Math.Clamp(stars, 0, Stars.Count);
        _lit = 0;
        _elapsed = 0f;
        _revealing = _earned > 0;
        foreach (var star in Stars)
        {
            if (star is not null)
            {
                star.Color = UnlitColour;
            }
        }

        if (Time_Txt is not null)
        {
            Time_Txt.Value = LevelClock.Describe(seconds);
        }

        if (Best_Txt is not null)
        {
            Best_Txt.Value = LevelClock.Describe(bestSeconds);
        }

        if (Par_Txt is not null)
        {
            Par_Txt.Value = parSeconds > 0f ? "par " + parSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s" : string.Empty;
        }

        if (Next_btn is not null)
        {
            Next_btn.Label = win.LastLevel ? LastLabel : NextLabel;
        }

        New_Best?.SetActive(newBest);
        if (Star_Bonus_Txt is not null)
        {
            Star_Bonus_Txt.GameObject.SetActive(starCoins > 0 || win.HintCapped);
            Star_Bonus_Txt.Value = StarLine(starCoins, win.HintCapped);
        }
    }

    /// <summary>The line under the reward: what the new stars paid, and why a star is missing when the hint took it.</summary>
    public static string StarLine(int starCoins, bool hintCapped)
    {
        var coins = starCoins > 0 ? "incl. " + starCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " for new stars" : string.Empty;
        if (!hintCapped)
        {
            return coins;
        }

        var most = StarRule.MostStarsAfterHint.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return coins.Length > 0 ? coins + " · Show me: " + most + " at most" : "Shown the way: " + most + " stars at most";
    }

    protected override void Update()
    {
        if (!_revealing)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }

        _elapsed += dt;
        while (_lit < _earned && _elapsed >= FirstStarSeconds + (_lit * StarStepSeconds))
        {
            if (Stars[_lit] is { } star)
            {
                star.Color = LitColour;
            }

            _lit++;
            if (Star_Sound.IsLive())
            {
                Star_Sound.Play();
            }
        }

        _revealing = _lit < _earned;
    }
}
