using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Sits on a level button of city parking, named with its zero-based level index: levels above the
/// mode's unlocked counter show their lock and cannot be pressed; a press on one sounds the lock
/// and says which level opens it. Decided once per menu visit.
/// </summary>
public sealed class LevelUnlock_3 : Component
{
    /// <summary>A lock picture the scene may give the button; the overlay child is what shows.</summary>
    public Sprite? Locked;

    /// <summary>The button object's name, and the level index it stands for.</summary>
    public string nam = string.Empty;
    public int levelnum;

    /// <summary>What a press on the locked tile plays, and the note that says which level opens it.</summary>
    public AudioSource? Locked_Sound;
    public Text? Locked_Note;

    /// <summary>Available to scene bindings; does nothing.</summary>
    public void Unlock_Complete()
    {
    }

    // Decided when the button is first shown rather than at its first frame, so a press that
    // arrives in between (a script's next line) meets the lock already in place.
    protected override void OnCreated()
    {
        nam = GameObject.Name;
        levelnum = LevelLock.Apply(this, GameMode.City);
        LevelLock.ExplainWhenPressed(this, GameMode.City, levelnum, () => Locked_Sound, () => Locked_Note);
    }
}
