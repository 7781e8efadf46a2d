using Kerbside.Engine.Ads;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>What an outcome manager's scene gives it: the three panels, the rewards, the reward texts and the coin chime.</summary>
internal sealed record OutcomeScene(
    GameObject? CompletePanel,
    GameObject? PausePanel,
    GameObject? FailedPanel,
    List<int> Rewards,
    Text? RewardText,
    Text? TotalText,
    AudioSource? CoinSound);

/// <summary>The mode's outcome manager, as the level's other parts (the hint, the ghost) reach its shared behaviour.</summary>
internal interface IOutcomeManager
{
    LevelOutcome Outcome { get; }
}

/// <summary>
/// A level's outcome and in-level menu, shared by the three modes: the first completion or
/// failure of a visit decides, a completion pays the level's reward and may open the next level,
/// and the pause panel's buttons lead home, restart or resume.
/// </summary>
internal sealed class LevelOutcome(Component owner, LevelRules rules)
{
    private readonly RewardCountUp _countUp = new();
    private OutcomeScene? _scene;

    public int Level { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsFailed { get; private set; }

    /// <summary>The win came after the level's hint showed the way (the hint sits beside the manager).</summary>
    public bool HintUsed { get; private set; }

    private EngineContext Engine => owner.Engine;

    /// <summary>Reads the level; the caller registers between this and <see cref="ShowBanners"/>.</summary>
    public void Start(OutcomeScene scene)
    {
        _scene = scene;
        Level = rules.ResolveLevel(Engine.Prefs.GetInt(rules.Keys.Level));
        LevelReport.Of(Engine).Outcome = LevelState.Playing;
        LevelReport.Of(Engine).HeadingLimit = rules.HeadingLimitDegrees;
    }

    public void ShowBanners()
    {
        var ads = AdService.Instance;
        ads.HideAllBanners();
        ads.ShowTopBanner();
    }

    public void Complete()
    {
        if (IsComplete || IsFailed)
        {
            return;
        }

        HintUsed = owner.GameObject.GetComponent<LevelHint>()?.Used ?? false;
        _scene?.CompletePanel?.SetActive(true);
        var rewards = _scene?.Rewards;
        var reward = 0;
        if (rewards is not null && Level < rewards.Count)
        {
            reward = rewards[Level];
        }
        else
        {
            Engine.Log.Game($"level: no reward is set for level {Level + 1}; nothing is paid");
        }

        var prefs = Engine.Prefs;
        var oldTotal = prefs.GetInt(PrefKeys.Points);

        // Paid in a wider sum and held at the int's limits, so a huge balance never wraps negative.
        var total = (int)Math.Clamp((long)oldTotal + reward, int.MinValue, int.MaxValue);
        prefs.SetInt(PrefKeys.Points, total);

        // Paid and stored now; only the panel's figures count up to it.
        _countUp.Begin(_scene?.RewardText, _scene?.TotalText, _scene?.CoinSound, reward, oldTotal, prefs.GetInt(PrefKeys.Points));

        if (Level <= LevelRules.HighestRaisingLevel && prefs.GetInt(rules.Keys.LevelsUnlocked) == Level)
        {
            prefs.SetInt(rules.Keys.LevelsUnlocked, Level + 1);
        }

        IsComplete = true;
        LevelReport.Of(Engine).Outcome = LevelState.Complete;
    }

    /// <summary>Runs the complete panel's count-up on by a frame of game time, so a pause holds it.</summary>
    public void Update() => _countUp.Advance(Engine.Time.DeltaTime);

    public void Fail()
    {
        if (IsComplete || IsFailed)
        {
            return;
        }

        _scene?.FailedPanel?.SetActive(true);
        IsFailed = true;
        LevelReport.Of(Engine).Outcome = LevelState.Failed;
    }

    /// <summary>
    /// Shows the pause panel and stops game time in every mode, so the car cannot roll on into
    /// an obstacle behind the panel while the player cannot steer.
    /// </summary>
    public void Pause()
    {
        _scene?.PausePanel?.SetActive(true);
        Engine.Time.TimeScale = 0f;
    }

    public void PanelButton(string btn_name)
    {
        if (btn_name == "Home")
        {
            Engine.Scenes.Load(0);
        }
        else if (btn_name == "Restart")
        {
            Engine.Scenes.Load(Engine.Scenes.ActiveBuildIndex);
        }
        else if (btn_name == "Resume")
        {
            _scene?.PausePanel?.SetActive(false);
        }
        else
        {
            return;
        }

        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Sets the mode's next-level flag, saves (the reward and open level with it) and returns to the menu.</summary>
    public void Next(string flag)
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(flag, 1);
        prefs.Save();
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.Load(SceneNames.MainMenu);
    }
}
