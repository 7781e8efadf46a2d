using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game.Audio;

/// <summary>Gives a level scene's music and effects the volumes the player set in the menu.</summary>
public sealed class Control_Sound : Component
{
    public static readonly string Background_Pref = PrefKeys.BackgroundPref;
    public static readonly string Sound_Effect_Pref = PrefKeys.SoundEffectPref;

    public float Background_float;
    public float Sound_Effect_float;
    public AudioSource?[] BAckground_Audio = [];
    public AudioSource?[] Sound_Effect_Audio = [];

    /// <summary>Reads both stored volumes and applies them to the scene's sources.</summary>
    public void Continue_Sound()
    {
        var prefs = Engine.Prefs;
        Background_float = prefs.GetFloat(Background_Pref);
        Sound_Effect_float = prefs.GetFloat(Sound_Effect_Pref);
        VolumeLists.Apply(BAckground_Audio, Background_float);
        VolumeLists.Apply(Sound_Effect_Audio, Sound_Effect_float);
    }

    protected override void OnCreated() => Continue_Sound();
}
