using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>The sticker, spoiler and tattoo objects of the cars of a level scene, by car index.</summary>
internal sealed class CarPartLists(List<GameObject>[] stickers, List<GameObject>[] spoilers, List<GameObject>[] tattoos)
{
    /// <summary>
    /// The part lists of every car of the scene, read from the cars themselves (each car file's
    /// Stickers, Spoilers and Tattoos): the scene writes no list by hand. The named lists of the
    /// first cars are filled as they go, so they hold what the scene's cars carry; a list the scene
    /// did write is kept as written.
    /// </summary>
    public static CarPartLists Of(IReadOnlyList<Component?> cars, List<GameObject>[] stickers, List<GameObject>[] spoilers, List<GameObject>[] tattoos) =>
        new(Fill(cars, stickers, "Stickers"), Fill(cars, spoilers, "Spoilers"), Fill(cars, tattoos, "Tattoos"));

    private static List<GameObject>[] Fill(IReadOnlyList<Component?> cars, List<GameObject>[] named, string group)
    {
        var lists = new List<GameObject>[Math.Max(cars.Count, named.Length)];
        for (var i = 0; i < lists.Length; i++)
        {
            var list = i < named.Length ? named[i] : new List<GameObject>();
            if (list.Count == 0 && i < cars.Count && cars[i] is { } car && Find(car.GameObject, group) is { } parts)
            {
                list.AddRange(parts.Children);
            }

            lists[i] = list;
        }

        return lists;
    }

    // The car's part group of that name, wherever its model puts it.
    internal static GameObject? Find(GameObject car, string group)
    {
        foreach (var child in car.Children)
        {
            if (child.Name == group)
            {
                return child;
            }

            if (Find(child, group) is { } below)
            {
                return below;
            }
        }

        return null;
    }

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
