using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Audio;

/// <summary>
/// The settings panel's music and effect volumes: set to full on the very first run, restored
/// from the store on every later one, stored and applied to the menu's sources as the player
/// moves the sliders.
/// </summary>
public sealed class AudioManager_BG : Component
{
    public static readonly string FirstPlay = PrefKeys.FirstPlay;
    public static readonly string Background_Pref = PrefKeys.BackgroundPref;
    public static readonly string Sound_Effect_Pref = PrefKeys.SoundEffectPref;

    /// <summary>The stored first-play marker as the menu started: 0 on the first run, -1 after.</summary>
    public int FirstPlayInt;

    public Slider? Bg_Slider;
    public Slider? Sound_Effect_Slider;
    public float Background_float;
    public float Sound_Effect_float;
    public AudioSource?[] BAckground_Audio = [];
    public AudioSource?[] Sound_Effect_Audio = [];

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        FirstPlayInt = prefs.GetInt(FirstPlay);
        if (FirstPlayInt == 0)
        {
            Background_float = 1f;
            Sound_Effect_float = 1f;
            SetSlider(Bg_Slider, 1f);
            SetSlider(Sound_Effect_Slider, Sound_Effect_float);
            prefs.SetFloat(Background_Pref, Background_float);
            prefs.SetFloat(Sound_Effect_Pref, Sound_Effect_float);
            prefs.SetInt(FirstPlay, -1);
        }
        else
        {
            Background_float = prefs.GetFloat(Background_Pref);
            SetSlider(Bg_Slider, Background_float);
            Sound_Effect_float = prefs.GetFloat(Sound_Effect_Pref);
            SetSlider(Sound_Effect_Slider, Sound_Effect_float);
        }
    }

    /// <summary>Stores both slider values and applies them to the menu's music and effects.</summary>
    public void Update_Sound()
    {
        SaveSoundSetting();
        if (Bg_Slider is not null)
        {
            VolumeLists.Apply(BAckground_Audio, Bg_Slider.Value);
        }

        if (Sound_Effect_Slider is not null)
        {
            VolumeLists.Apply(Sound_Effect_Audio, Sound_Effect_Slider.Value);
        }
    }

    /// <summary>Stores both slider values; the menu's sources keep theirs until the next scene.</summary>
    public void SaveSoundSetting()
    {
        // A panel without one of the sliders leaves that stored volume alone rather than muting it.
        var prefs = Engine.Prefs;
        if (Bg_Slider is not null)
        {
            prefs.SetFloat(Background_Pref, Bg_Slider.Value);
        }

        if (Sound_Effect_Slider is not null)
        {
            prefs.SetFloat(Sound_Effect_Pref, Sound_Effect_Slider.Value);
        }
    }

    private static void SetSlider(Slider? slider, float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
    }
}
