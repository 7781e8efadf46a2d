using System.Globalization;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// The complete panel's payout: the reward climbs from 0 and the balance from its old value to
/// the new one over <see cref="Duration"/> seconds of game time, easing out so the last coins
/// land slowly, with a chime as it starts and as it lands. Only what is shown moves; the balance
/// is stored at once by the caller. A text is rebuilt only when its number changes.
/// </summary>
internal sealed class RewardCountUp
{
    /// <summary>Seconds of game time the count takes; a paused game holds it where it is.</summary>
    public const float Duration = 1f;

    private Text? _rewardText;
    private Text? _totalText;
    private AudioSource? _chime;
    private int _reward;
    private long _fromTotal;
    private long _toTotal;
    private float _elapsed;
    private long _shownReward;
    private long _shownTotal;

    public bool IsCounting { get; private set; }

    /// <summary>Starts the count at 0 and <paramref name="oldTotal"/>; a zero reward shows its end at once.</summary>
    public void Begin(Text? rewardText, Text? totalText, AudioSource? chime, int reward, int oldTotal, int newTotal)
    {
        _rewardText = rewardText;
        _totalText = totalText;
        _chime = chime;
        _reward = reward;
        _fromTotal = oldTotal;
        _toTotal = newTotal;
        _elapsed = 0f;
        IsCounting = reward != 0 || oldTotal != newTotal;
        if (!IsCounting)
        {
            Show(reward, newTotal, force: true);
            return;
        }

        Show(0, oldTotal, force: true);
        PlayChime();
    }

    /// <summary>Moves the count on by one frame of game time.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsCounting || !(deltaTime > 0f))
        {
            return;
        }

        _elapsed += deltaTime;
        if (_elapsed >= Duration)
        {
            IsCounting = false;
            Show(_reward, _toTotal, force: false);
            PlayChime();
            return;
        }

        // Ease-out cubic: quick at first, settling onto the final figure.
        var t = 1f - (_elapsed / Duration);
        var eased = 1.0 - ((double)t * t * t);
        Show((long)Math.Floor(_reward * eased), _fromTotal + (long)Math.Floor((_toTotal - _fromTotal) * eased), force: false);
    }

    private void Show(long reward, long total, bool force)
    {
        if (force || reward != _shownReward)
        {
            _shownReward = reward;
            SetText(_rewardText, reward);
        }

        if (force || total != _shownTotal)
        {
            _shownTotal = total;
            SetText(_totalText, total);
        }
    }

    private void PlayChime()
    {
        if (_chime.IsLive())
        {
            _chime.Play();
        }
    }

    private static void SetText(Text? text, long value)
    {
        if (text is not null)
        {
            text.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
