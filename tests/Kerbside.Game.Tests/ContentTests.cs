/*
 * Builds the engine from the shipped content and checks that each scene is found by its build
 * index, loads and runs ten frames without leaving an error, and that the catalog lists the four
 * names in a fixed order.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Game;

namespace Kerbside.Game.Tests;

/// <summary>The shipped content loads whole: a broken scene file fails here, not in a player's hands.</summary>
public class ContentTests
{
    [Theory]
    [InlineData(0, "MainMenu")]
    [InlineData(1, "Parking_Day")]
    [InlineData(2, "parking_Night")]
    [InlineData(3, "City parking")]
    public void Every_scene_answers_to_its_build_index_and_loads_without_a_problem(int buildIndex, string name)
    {
        var log = new Log();
        using var engine = KerbsideGame.CreateEngine(new GameOptions { Log = log });
        var entry = engine.Content.FindScene(buildIndex);
        Assert.NotNull(entry);
        Assert.Equal(name, entry.Name);

        var scene = engine.Scenes.LoadNow(entry);
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        // An error in the first frames may only show in LastError, so both the scene and that
        // property are checked after stepping.
        Assert.Same(scene, engine.Scenes.ActiveScene);
        Assert.Null(engine.Scenes.LastError);
    }

    [Fact]
    public void The_content_holds_exactly_the_four_scenes()
    {
        var catalog = KerbsideGame.LoadContent();
        Assert.Equal(["MainMenu", "Parking_Day", "parking_Night", "City parking"], catalog.Scenes.Select(s => s.Name));
    }
}
