/*
 * Starts a level on LevelFixture, which exposes the courses, cars, parts, texts and managers as
 * lists and properties, and checks what level setup makes of the stored preferences. Preferences
 * are written in the callback given to Start, because setup reads them as the level begins. The
 * checks cover an empty store, valid choices, and indices outside the scene's lists, and one test
 * visits a second scene on the same engine to see the static manager handles move on. Stored
 * levels and cars count from zero, while the level label and the per-car keys count from one.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class LevelSetupTests
{
    public static TheoryData<GameMode> Modes => new() { GameMode.Day, GameMode.Night, GameMode.City };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_fresh_store_plays_level_one_with_the_first_car_dressed_as_it_comes(GameMode mode)
    {
        using var level = LevelFixture.Start(mode);

        Assert.Equal("1", level.LevelText.Value);
        // The scene saved the second course shown and the first hidden.
        Assert.Equal([true, false, false], level.Levels.Select(l => l.ActiveSelf));
        Assert.True(level.CarObjects[0].ActiveSelf);
        // The other cars are checked too, since a car left active from the saved scene would stand
        // in the level beside the chosen one.
        Assert.All(level.CarObjects.Skip(1), car => Assert.False(car.ActiveSelf));
        Assert.True(level.Stickers[0][0].ActiveSelf);
        Assert.True(level.Spoilers[0][0].ActiveSelf);
        Assert.True(level.Tattoos[0][0].ActiveSelf);
    }

    /// <summary>
    /// Only the key under test holds 2 and the other two hold 1. A mode that read the wrong key
    /// would therefore show "2" and the second course instead of "3" and the third.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Day, "level")]
    [InlineData(GameMode.Night, "level_Night")]
    [InlineData(GameMode.City, "level_CityParking")]
    public void Each_mode_reads_its_own_level_key_and_puts_the_car_on_that_levels_start(GameMode mode, string key)
    {
        using var level = LevelFixture.Start(mode, prefs =>
        {
            foreach (var other in new[] { "level", "level_Night", "level_CityParking" })
            {
                prefs.SetInt(other, other == key ? 2 : 1);
            }

            prefs.SetInt(PrefKeys.CarNo, 4);
        });

        Assert.Equal("3", level.LevelText.Value);
        Assert.Equal([false, false, true], level.Levels.Select(l => l.ActiveSelf));
        var car = level.CarObjects[4];
        Assert.True(car.ActiveSelf);
        Assert.True(Vector3.Distance(LevelFixture.StartPositions[2], car.Transform.Position) < 1e-4f, $"the car stands at {car.Transform.Position}");
        // A quaternion and its negative describe the same rotation, so the dot product may come
        // out near 1 or near -1. Taking its absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(0f, LevelFixture.StartHeadings[2], 0f), car.Transform.Rotation)) > 0.99999f, "the car faces the way its start faces");
    }

    /// <summary>
    /// CarNo 2 is the third car, whose parts are stored under keys ending in _3. The sticker stored
    /// for car 1 is a decoy: it is a valid choice, but for a car that is not being driven.
    /// </summary>
    [Fact]
    public void A_customised_car_shows_its_stored_parts_and_no_part_of_another_car()
    {
        using var level = LevelFixture.Start(GameMode.Day, prefs =>
        {
            prefs.SetInt(PrefKeys.CarNo, 2);
            prefs.SetInt("Car_Sticker_3", 9);
            prefs.SetInt("Car_Spoiler_3", 4);
            prefs.SetInt("Car_Tatto_3", 6);
            prefs.SetInt("Car_Sticker_1", 5);
        });

        // Cars that were not chosen must show no part at all, not even their default one, so the
        // expected list for them is empty.
        for (var car = 0; car < LevelFixture.Cars; car++)
        {
            Assert.Equal(car == 2 ? [9] : [], Shown(level.Stickers[car]));
            Assert.Equal(car == 2 ? [4] : [], Shown(level.Spoilers[car]));
            Assert.Equal(car == 2 ? [6] : [], Shown(level.Tattoos[car]));
        }
    }

    /// <summary>
    /// The rows put the level, the car and the sticker out of range in turn, above and below. In
    /// the row (1, 17, 0, 1) only the car is bad, so level index 1 is kept and the car falls back
    /// to 0: one bad value must not reset the others.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(1, 17, 0, 1)]
    [InlineData(0, -3, 0, 0)]
    [InlineData(0, 1, 42, 0)]
    [InlineData(0, 1, -2, 0)]
    public void A_stored_index_the_scene_cannot_serve_plays_the_first_level_car_or_part_and_says_so(int storedLevel, int storedCar, int storedSticker, int expectedLevel)
    {
        using var level = LevelFixture.Start(GameMode.Day, prefs =>
        {
            prefs.SetInt("level", storedLevel);
            prefs.SetInt(PrefKeys.CarNo, storedCar);
            // The sticker has to be stored for the car that will really be shown. Stored car 1
            // uses Car_Sticker_2, while 17 or -3 falls back to the first car and so uses
            // Car_Sticker_1.
            prefs.SetInt("Car_Sticker_" + (storedCar is >= 0 and < 6 ? storedCar + 1 : 1), storedSticker);
        });

        var car = storedCar is >= 0 and < 6 ? storedCar : 0;
        Assert.Equal((expectedLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), level.LevelText.Value);
        Assert.True(level.Levels[expectedLevel].ActiveSelf);
        Assert.True(level.CarObjects[car].ActiveSelf);
        Assert.Equal([storedSticker is >= 0 and < 10 ? storedSticker : 0], Shown(level.Stickers[car]));
        // The fallback must leave a trace in the log: an entry that starts with "level: " and
        // contains "holds".
        Assert.Contains(level.Engine.Log.Entries, e => e.Text.StartsWith("level: ", StringComparison.Ordinal) && e.Text.Contains("holds", StringComparison.Ordinal));

        // The outcome manager plays the same level, so the reward is that level's.
        level.Complete();
        // The reward text is read only after the level has run on for 1.5 seconds past its
        // completion.
        level.Seconds(1.5f);
        Assert.Equal(level.Rewards[expectedLevel].ToString(System.Globalization.CultureInfo.InvariantCulture), level.RewardText.Value);
    }

    /// <summary>
    /// The effect is called twice to show that a repeated call adds no second effect and does not
    /// hide the first. Before the calls every effect must be hidden, or the final list would prove
    /// nothing.
    /// </summary>
    [Fact]
    public void City_finish_effect_shows_only_the_chosen_cars()
    {
        using var level = LevelFixture.Start(GameMode.City, prefs => prefs.SetInt(PrefKeys.CarNo, 3));

        Assert.All(level.Particles, p => Assert.False(p.ActiveSelf));
        level.Do(() => ((GameManager_CityParking)level.Setup).Particle_Fun());
        level.Do(() => ((GameManager_CityParking)level.Setup).Particle_Fun());

        Assert.Equal([3], Shown(level.Particles));
    }

    /// <summary>
    /// The managers are reached through static fields that outlive a scene. A second visit must
    /// replace them, or code in the new level would go on talking to the managers of the unloaded
    /// one.
    /// </summary>
    [Fact]
    public void Every_visit_of_a_level_registers_its_own_managers()
    {
        var prefs = Kerbside.Engine.Store.PreferenceStore.InMemory();
        using var first = LevelFixture.Start(GameMode.Day, prefs: prefs);
        first.Do(() =>
        {
            Assert.Same(first.Setup, GameManager._Instance);
            Assert.Same(first.Outcome, GP_Manager._instance);
        });

        // A second visit on the same engine: the first scene is unloaded, its handles count as empty.
        var engine = first.Engine;
        var second = engine.Scenes.CreateEmpty(SceneNames.ParkingDay, 1);
        var managers = second.CreateObject("Managers");
        var setup = second.AddComponent<GameManager>(managers);
        var outcome = second.AddComponent<GP_Manager>(managers);
        // Both managers are attached before the scene is activated, and one frame is stepped
        // before the handles are read, so that their start-up code has had its turn.
        engine.Scenes.Activate(second);
        engine.Step(LevelFixture.Frame);

        first.Do(() =>
        {
            Assert.Same(setup, GameManager._Instance);
            Assert.Same(outcome, GP_Manager._instance);
        });
    }

    /// <summary>
    /// Returns the indices of the active objects in ascending order, or an empty array if none is
    /// active. Comparing it with a whole list checks which object is shown and that no other is.
    /// </summary>
    private static int[] Shown(List<GameObject> objects) =>
        Enumerable.Range(0, objects.Count).Where(i => objects[i].ActiveSelf).ToArray();
}
