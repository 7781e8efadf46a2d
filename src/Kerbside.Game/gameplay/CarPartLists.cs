using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>The sticker, spoiler and tattoo objects of the six cars of a level scene, by car index.</summary>
internal sealed class CarPartLists(List<GameObject>[] stickers, List<GameObject>[] spoilers, List<GameObject>[] tattoos)
{
    /// <summary>
    /// Shows the stored sticker, spoiler and tattoo of a car. A stored value the car's list has no
    /// entry for (an old or edited store) shows the car as it comes, entry 0, and says so.
    /// </summary>
    public void ShowStored(EngineContext engine, int carIndex)
    {
        if (carIndex < 0 || carIndex >= stickers.Length)
        {
            return;
        }

        var keys = PrefKeys.ForCar(carIndex + 1);
        Show(engine, stickers[carIndex], keys.Sticker);
        Show(engine, spoilers[carIndex], keys.Spoiler);
        Show(engine, tattoos[carIndex], keys.Tatto);
    }

    private static void Show(EngineContext engine, List<GameObject> parts, string key)
    {
        var stored = engine.Prefs.GetInt(key);
        var index = stored;
        if (index < 0 || index >= parts.Count)
        {
            index = 0;
            engine.Log.Game($"level: {key} holds {stored}, which this car has no part for; it shows its first one");
        }

        if (index < parts.Count)
        {
            parts[index]?.SetActive(true);
        }
    }
}
