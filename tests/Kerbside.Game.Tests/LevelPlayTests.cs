/*
 * Loads the level scenes in a headless MenuWorld and plays them, either by reading the engine's
 * state directly or by running a console script of presses, waits and expectations. A level is
 * chosen by storing its zero-based index under the key of its mode before the scene is loaded, and
 * LevelReport.Of then gives the hits, outcome, obstacle distance and heading limit that the tests
 * check. The scripted tests go through the menu or straight into a scene and pass when the
 * script's exit code is 0, with its output as the failure message. Each test disposes its own
 * world, so no stored preference carries over from one to the next.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.UI;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>The real level scenes, played headless as a player would.</summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// Gives one row per playable level: 14 for day, 14 for night and 13 for the city, 41 in all.
    /// The level number is the zero-based index that is stored, so day runs from 0 to 13. A level
    /// added to a scene is not covered until its count here is raised.
    /// </summary>
    public static TheoryData<string, string, int> AllLevels()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var (scene, key, count) in new[] { ("Parking_Day", "level", 14), ("parking_Night", "level_Night", 14), ("City parking", "level_CityParking", 13) })
        {
            for (var level = 0; level < count; level++)
            {
                data.Add(scene, key, level);
            }
        }

        return data;
    }

    /// <summary>
    /// Checks the state half a second after loading, before anything touches the controls, so a
    /// course laid out with a cone or wall on the start shows up as a hit or as too small a
    /// distance.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_starts_with_its_course_its_bay_and_the_car_clear_of_everything(string scene, string key, int level)
    {
        using var world = MenuWorld.Create();
        // The index has to be stored before Load, because the scene picks its course from it while
        // starting.
        world.Prefs.SetInt(key, level);
        world.Load(scene);
        world.Run(0.5f);

        var levels = world.Object("Levels").Children;
        // Collects the indices of the active courses and compares the whole list, so level 3 must
        // give exactly [3]. No course shown, or two shown together, fails as surely as the wrong
        // one.
        Assert.Equal([level], Enumerable.Range(0, levels.Count).Where(i => levels[i].ActiveSelf));
        var course = levels[level];
        var bays = Descendants(course).Where(o => o.Tag == "Finish").ToList();
        Assert.Single(bays);
        // The comparison with true also fails a bay without a BoxCollider, where the conditional
        // access gives null.
        Assert.True(bays[0].GetComponent<BoxCollider>()?.IsTrigger == true, "the bay is a trigger volume");

        var car = world.Engine.Vehicles.DrivenCar;
        Assert.NotNull(car);
        var start = course.FindDescendant("Start")!;
        Assert.True(Vector3.Distance(start.Transform.Position, car.Transform.Position) < 0.01f, "the car stands on the level's start");
        Assert.Equal(0, LevelReport.Of(world.Engine).Hits);
        Assert.Equal(LevelState.Playing, LevelReport.Of(world.Engine).Outcome);
        Assert.True(LevelReport.Of(world.Engine).ObstacleDistance > 0.3f, $"the car starts {LevelReport.Of(world.Engine).ObstacleDistance} m from an obstacle, at {car.Transform.Position}");

        var text = world.Component<Text>("Canvas/Level_Box/Level_txt");
        // The label counts from one while the stored index counts from zero: index 0 reads "1" and
        // index 13 reads "14".
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
    }

    /// <summary>
    /// Follows one win from the first menu press to the launch of the next level. The stored level
    /// is 1 afterwards while the label reads 2, since the key is zero-based. The reward adds up as
    /// 100 + 3 × 20 = 160, and the same 160 must appear in the panel, in the total and in the
    /// stored Points, which hold nothing else in a new store.
    /// </summary>
    [Fact]
    public void From_a_fresh_store_level_one_is_driven_to_the_bay_paid_and_next_launches_level_two()
    {
        using var world = MenuWorld.StartMenu();
        var (code, output) = world.Script("""
            click Play
            click M1
            click Level_Selection_Panel/0
            wait 3.1
            click Close_Ad
            expect scene Parking_Day
            expect text Level_txt 1
            click Start_btn
            frames 1
            click Belt_Button
            hold throttle 3.4
            wait until outcome complete 8
            expect hits 0
            expect shown Complete_Panel
            wait 1.5
            # the reward, 100, and 20 for each of the three stars a clean, quick first win earns
            expect text Complete_Coin_Txt 160
            expect text Total_Complete_Coin_Txt 160
            click Complete_Panel/Next
            wait 0.1
            expect scene MainMenu
            expect pref int level 1
            expect pref int LevelsUnlocked 1
            expect pref int Points 160
            expect pref int BestStars_Day_1 3
            wait 3.1
            expect scene Parking_Day
            expect text Level_txt 2
            """);

        Assert.True(code == 0, output);
    }

    /// <summary>
    /// The three routes home are pausing at once, winning and pausing in the level that follows,
    /// and restarting from the pause panel before leaving. Every route ends on the pause panel's
    /// Home button, so the shared steps after it can expect the menu scene.
    /// </summary>
    [Theory]
    [InlineData("click Pause\nclick Pause_Panel/Home")]
    [InlineData("click Start_btn\nhold throttle 3.4\nwait until outcome complete 8\nclick Complete_Panel/Next\nwait 3.2\nclick Close_Ad\nclick Pause\nclick Pause_Panel/Home")]
    [InlineData("click Pause\nclick Pause_Panel/Restart\nwait 0.2\nclick Pause\nclick Pause_Panel/Home")]
    public void After_any_way_back_from_a_level_every_menu_button_can_be_pressed(string wayBack)
    {
        using var world = MenuWorld.StartMenu();
        // A raw string has no line break at its end, so the "\n" keeps the route's first command
        // off the line of the last expectation. The blank line that opens the second literal does
        // the same after the route.
        var (code, output) = world.Script("""
            click Play
            click M1
            click Level_Selection_Panel/0
            wait 3.1
            click Close_Ad
            expect scene Parking_Day
            """ + "\n" + wayBack + """

            wait 0.2
            expect scene MainMenu
            click Exit
            click No
            click Garage
            click RBack
            click Setting
            click Setting_ok
            click Play
            click M1
            click LBack
            click MBack
            """);

        Assert.True(code == 0, output);
        // A rectangle advert left over from the level would still lie over the menu, so it must be
        // gone as well.
        Assert.False(world.Engine.Ads.RectangleShown);
    }

    /// <summary>
    /// Places the car by three different cones and drives briefly at each, so the hits come from
    /// three separate obstacles. The last wait is longer, which leaves time for the failed panel to
    /// appear before it is checked. After Restart the hits must be back at 0, which shows that the
    /// count belongs to one attempt.
    /// </summary>
    [Fact]
    public void Three_cones_struck_fail_the_level_and_the_failed_panel_offers_a_retry()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var (code, output) = world.Script("""
            click Start_btn
            place car at Levels/Level_1/Cone_1 0 -3 0
            hold throttle 0.6
            wait 1
            place car at Levels/Level_1/Cone_3 0 -3 0
            hold throttle 0.6
            wait 1
            place car at Levels/Level_1/Cone_5 0 -3 0
            hold throttle 0.6
            wait 2
            expect hits 3
            expect outcome failed
            expect shown Failed_panel
            click Failed_panel/Restart
            wait 0.2
            expect outcome playing
            expect hits 0
            """);

        Assert.True(code == 0, output);
    }

    /// <summary>
    /// The city scene has a manager type and a heading limit of its own, 10 against 4, so both
    /// kinds of scene are loaded with the same stored car.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day", "GameManager", 4f)]
    [InlineData("City parking", "GameManager_CityParking", 10f)]
    public void The_car_from_the_store_wears_its_stored_parts_in_the_level(string scene, string manager, float limit)
    {
        using var world = MenuWorld.Create();
        // CarNo counts from zero but the car's other keys and its object name count from one, so
        // CarNo 3 goes with Car_4 and Car_Sticker_4. The part numbers themselves count from zero,
        // as Sticker_0 below shows.
        world.Prefs.SetInt(PrefKeys.CarNo, 3);
        world.Prefs.SetInt("Car_4IsUnlock", 1);
        world.Prefs.SetInt("Car_Sticker_4", 7);
        world.Prefs.SetInt("Car_Spoiler_4", 2);
        world.Prefs.SetInt("Car_Tatto_4", 5);
        world.Load(scene);
        world.Run(0.1f);

        Assert.True(world.Shown("Cars/Car_4"));
        Assert.True(world.Shown("Cars/Car_4/Stickers/Sticker_7"));
        Assert.True(world.Shown("Cars/Car_4/Spoilers/Spoiler_2"));
        Assert.True(world.Shown("Cars/Car_4/Tattoos/Tatto_5"));
        Assert.False(world.Shown("Cars/Car_4/Stickers/Sticker_0"));
        Assert.All(new[] { 1, 2, 3, 5, 6 }, car => Assert.False(world.Shown($"Cars/Car_{car}")));
        Assert.Equal(limit, LevelReport.Of(world.Engine).HeadingLimit);
        // The manager is looked up by its type name, and a scene without it gives null, which
        // fails the assertion.
        Assert.NotNull(world.Object("Managers").Components.FirstOrDefault(c => c.GetType().Name == manager));
    }

    /// <summary>
    /// Walks the tree depth first, giving a child before its own children and leaving out the root
    /// itself. The results are produced lazily, so a caller that needs them more than once should
    /// make a list, as the bay check does.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var deeper in Descendants(child))
            {
                yield return deeper;
            }
        }
    }
}
