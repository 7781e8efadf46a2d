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
    AudioSource? CoinSound,
    Text? TimerText = null);

/// <summary>The mode's outcome manager, as the level's other parts (the hint, the ghost) reach its shared behaviour.</summary>
internal interface IOutcomeManager
{
    LevelOutcome Outcome { get; }
}

/// <summary>How the last win of a visit went: its stars, time and what it improved.</summary>
/// <param name="HintCapped">The way was shown and that cost the win a star it would have earned.</param>
/// <param name="LastLevel">The mode's last level: no next level follows it.</param>
public readonly record struct WinResult(int Stars, float Seconds, int BestStars, float BestSeconds, bool NewBest, int StarCoins, float ParSeconds, bool HintCapped, bool LastLevel = false);

/// <summary>
/// A level's outcome and in-level menu, shared by the three modes: the first completion or
/// failure of a visit decides, a completion pays the level's reward and may open the next level,
/// and the pause panel's buttons lead home, restart or resume.
/// </summary>
internal sealed class LevelOutcome(Component owner, ModeInfo rules)
{
    private readonly RewardCountUp _countUp = new();
    private readonly LevelClock _clock = new();
    private OutcomeScene? _scene;
    private CompleteStars? _stars;
    private int _hitsAtWin = -1;
    private Text? _failedText;

    public int Level { get; private set; }

    public GameMode Mode => rules.Mode;

    public bool IsComplete { get; private set; }

    public bool IsFailed { get; private set; }

    /// <summary>
    /// The player was shown the way in during this visit; a win then earns at most two stars.
    /// The level's hint beside the manager is asked at the win; anything else that shows the way
    /// may set it before.
    /// </summary>
    public bool HintUsed { get; set; }

    /// <summary>The visit's win, once there is one.</summary>
    public WinResult? Result { get; private set; }

    /// <summary>Game seconds since the engine was started, standing still from the win or the loss.</summary>
    public float Seconds => _clock.Seconds;

    public bool ClockRunning => _clock.Running;

    private EngineContext Engine => owner.Engine;

    /// <summary>Reads the level; the caller registers between this and <see cref="ShowBanners"/>.</summary>
    public void Start(OutcomeScene scene)
    {
        _scene = scene;
        Level = ModeInfo.ResolveLevel(Engine.Prefs.GetInt(rules.Keys.Level), rules.LevelCount(Engine.Content));
        LevelReport.Of(Engine).Outcome = LevelState.Playing;
        LevelReport.Of(Engine).HeadingLimit = rules.HeadingLimitDegrees;
        _clock.Reset(scene.TimerText);
        _stars = FindIn<CompleteStars>(scene.CompletePanel);
        _failedText = FindNamed(scene.FailedPanel, "Subtitle")?.GetComponent<Text>();
        HintUsed = false;
        Result = null;
        _hitsAtWin = -1;
        StarsReport.Of(Engine).Remember(rules.Mode, Level);
    }

    /// <summary>The engine was started: the level's clock runs from here.</summary>
    public void StartClock()
    {
        if (!IsComplete && !IsFailed)
        {
            _clock.Start();
        }
    }

    /// <summary>
    /// The bay took the car: the clock stops at the moment of the win, not when the panel shows a
    /// moment later, and the hits are the ones counted up to here.
    /// </summary>
    public void BayReached()
    {
        if (IsComplete || IsFailed || _hitsAtWin >= 0)
        {
            return;
        }

        _clock.Stop();
        _hitsAtWin = LevelReport.Of(Engine).Hits;
    }

    private static GameObject? FindNamed(GameObject? root, string name)
    {
        if (root is null)
        {
            return null;
        }

        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Children)
        {
            if (FindNamed(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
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

        _clock.Stop();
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

        HintUsed |= owner.GameObject.GetComponent<LevelHint>()?.Used ?? false;
        var prefs = Engine.Prefs;
        var result = Judge(prefs);
        Result = result;
        reward = (int)Math.Clamp((long)reward + result.StarCoins, int.MinValue, int.MaxValue);
        var oldTotal = prefs.GetInt(PrefKeys.Points);

        // Paid in a wider sum and held at the int's limits, so a huge balance never wraps negative.
        var total = (int)Math.Clamp((long)oldTotal + reward, int.MinValue, int.MaxValue);
        prefs.SetInt(PrefKeys.Points, total);

        // Paid and stored now; only the panel's figures count up to it.
        _countUp.Begin(_scene?.RewardText, _scene?.TotalText, _scene?.CoinSound, reward, oldTotal, prefs.GetInt(PrefKeys.Points));

        if (Level <= GameModes.HighestRaisingLevel(Engine.Content) && prefs.GetInt(rules.Keys.LevelsUnlocked) == Level)
        {
            prefs.SetInt(rules.Keys.LevelsUnlocked, Level + 1);
        }

        _stars?.Show(result);
        IsComplete = true;
        LevelReport.Of(Engine).Outcome = LevelState.Complete;
        owner.GameObject.GetComponent<LevelGhost>()?.Won();
    }

    /// <summary>Runs the clock and the complete panel's count-up on by a frame of game time, so a pause holds both.</summary>
    public void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _clock.Advance(dt);
        _countUp.Advance(dt);
    }

    public void Fail()
    {
        if (IsComplete || IsFailed)
        {
            return;
        }

        _clock.Stop();

        // The panel names what happened, not a stock line about cones after a scrape along cars.
        if (LevelReport.Of(Engine).HitSummary is { } summary && _failedText is not null)
        {
            _failedText.Value = summary;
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

    /// <summary>
    /// The win's stars and time against the level's bests. A best is written only when this run
    /// improved it, without a save: it is made permanent with the reward, by the next save. Each
    /// star pays the level's star coins the first time it is earned, so a level won again with no
    /// more stars than before pays its reward alone.
    /// </summary>
    private WinResult Judge(Kerbside.Engine.Store.PreferenceStore prefs)
    {
        var goal = FindGoal();
        var seconds = LevelClock.Round(_clock.Seconds);
        var hits = _hitsAtWin >= 0 ? _hitsAtWin : LevelReport.Of(Engine).Hits;
        var stars = StarRule.Stars(hits, seconds, goal?.ParSeconds ?? 0f, HintUsed);
        var hintCapped = HintUsed && StarRule.Stars(hits, seconds, goal?.ParSeconds ?? 0f, hintUsed: false) > stars;
        var starsKey = PrefKeys.BestStars(rules.Mode, Level);
        var timeKey = PrefKeys.BestTime(rules.Mode, Level);
        var oldStars = Math.Clamp(prefs.GetInt(starsKey), 0, StarRule.MostStars);
        var hadTime = prefs.HasKey(timeKey);
        var oldTime = prefs.GetFloat(timeKey);
        var starCoins = 0;
        if (stars > oldStars)
        {
            prefs.SetInt(starsKey, stars);
            starCoins = (int)Math.Clamp((long)(stars - oldStars) * Math.Max(0, goal?.StarCoins ?? 0), 0, int.MaxValue);
        }

        // A stored time that is no time at all (an edited store) counts as none.
        var newBest = !hadTime || !(oldTime > 0f) || float.IsNaN(oldTime) || seconds < oldTime;
        if (newBest)
        {
            prefs.SetFloat(timeKey, seconds);
        }

        return new WinResult(stars, seconds, Math.Max(stars, oldStars), newBest ? seconds : oldTime, newBest, starCoins, goal?.ParSeconds ?? 0f, hintCapped, Level >= rules.LevelCount(Engine.Content) - 1);
    }

    // The shown course's goal: the level setup shows only the level being played.
    private LevelGoal? FindGoal()
    {
        var scene = owner.GameObject.Scene;
        foreach (var component in scene.Components)
        {
            if (component is LevelGoal goal && goal.GameObject.ActiveInHierarchy)
            {
                return goal;
            }
        }

        Engine.Log.Game($"level: level {Level + 1} has no par time; every winning time counts as within it");
        return null;
    }

    private static T? FindIn<T>(GameObject? root)
        where T : Component
    {
        if (root is null)
        {
            return null;
        }

        if (root.GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in root.Children)
        {
            if (FindIn<T>(child) is { } found)
            {
                return found;
            }
        }

        return null;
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
