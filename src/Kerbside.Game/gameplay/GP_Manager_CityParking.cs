using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>City parking's outcome manager: the complete, failed and pause panels and their buttons.</summary>
[OnePerObject]
public sealed class GP_Manager_CityParking : Component, IOutcomeManager
{
    public GameObject? Complete_Panel;
    public GameObject? Pause_Panel;
    public GameObject? Failed_panel;
    public int levelno;
    public Text? Timer_text;
    public List<int> Complete_Coin = new();
    public Text? Complete_Coin_Txt;
    public Text? Total_Complete_Coin_Txt;
    public AudioSource? Coin_Sound;
    public int levelno_CityParking;

    private readonly LevelOutcome _outcome;

    public GP_Manager_CityParking() => _outcome = new LevelOutcome(this, State.GameModes.City);

    /// <summary>The scene's outcome manager; one left over from an unloaded scene counts as none.</summary>
    public static GP_Manager_CityParking? _instance
    {
        get => EngineContext.Current.GetHandle<GP_Manager_CityParking>();
        set => EngineContext.Current.SetHandle(value);
    }

    LevelOutcome IOutcomeManager.Outcome => _outcome;

    public bool iscomplete => _outcome.IsComplete;


    public bool isfail => _outcome.IsFailed;

    public void Complete_Fun() => _outcome.Complete();

    public void Failed_Fun() => _outcome.Fail();

    public void Pause_Fun() => _outcome.Pause();

    public void GamePlay(string btn_name) => _outcome.PanelButton(btn_name);

    public void NextFun_Night() => _outcome.Next(PrefKeys.IsNextCityParking);

    // Done as the scene comes to life rather than at its first frame, so whatever comes next (a
    // script's next line, the first physics step) meets the level set up and the car in place.
    protected override void OnCreated()
    {
        _outcome.Start(new OutcomeScene(Complete_Panel, Pause_Panel, Failed_panel, Complete_Coin, Complete_Coin_Txt, Total_Complete_Coin_Txt, Coin_Sound, Timer_text));
        levelno_CityParking = _outcome.Level;
        if (!_instance.IsLive())
        {
            _instance = this;
        }

        _outcome.ShowBanners();
    }

    protected override void Update() => _outcome.Update();
}
