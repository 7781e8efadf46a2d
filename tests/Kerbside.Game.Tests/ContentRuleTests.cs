namespace Kerbside.Game.Tests;

/// <summary>
/// The check over the content as a whole: one edit to a copy of the game's content that breaks a
/// rule spanning fields and files is named at the file, line, object and field that wrote it.
/// </summary>
public sealed class ContentRuleTests
{
    [Fact]
    public void The_game_s_content_passes_every_rule()
    {
        using var copy = new ContentCopy();
        var result = copy.Check();
        Assert.True(result.Clean, string.Join("\n", result.Problems));
    }

    [Theory]
    // A level with no bay, and one that pays nothing.
    [InlineData("levels/day/05.json", "\"prefab\": \"finish_bay\", \"name\": \"Finish\",", "\"prefab\": \"finish_bay\", \"name\": \"Finish\", \"tag\": \"Untagged\",", "levels/day/05.json", "{", "Levels/Level_5: the level has no bay")]
    [InlineData("levels/night/02.json", "\"Reward\": 140", "\"Reward\": 0", "levels/night/02.json", "LevelInfo", "Levels/Level_2: LevelInfo.Reward: the level pays 0 coins")]
    // A start on a cone, and a bay with a wall across it.
    [InlineData("levels/day/01.json", "\"name\": \"Start\", \"position\": [0, 0, -18]", "\"name\": \"Start\", \"position\": [-2.8, 0, -8.2]", "levels/day/01.json", "\"name\": \"Start\"", "Levels/Level_1/Start: the longest and widest car")]
    [InlineData("levels/city/01.json", "\"name\": \"Start\", \"position\": [3.2, 0, -30], \"rotation\": [0, 0, 0]}", "\"name\": \"Start\", \"position\": [3.2, 0, -30], \"rotation\": [0, 0, 0]}, {\"prefab\": \"wall\", \"name\": \"Wall_X\", \"position\": [3.2, 0, -6], \"set\": {\"BoxCollider.Size\": [4, 1.2, 0.4], \"Mesh/scale\": [4, 1.2, 0.4]}}", "levels/city/01.json", "\"name\": \"Finish\"", "Levels/Level_1/Finish: the bay overlaps 'Levels/Level_1/Wall_X'")]
    // A tall wall right behind the start hides the car from the chase camera.
    [InlineData("levels/day/02.json", "\"name\": \"Start\", \"position\": [-6, 0, -18], \"rotation\": [0, 0, 0]}", "\"name\": \"Start\", \"position\": [-6, 0, -18], \"rotation\": [0, 0, 0]}, {\"prefab\": \"wall\", \"name\": \"Wall_X\", \"position\": [-6, 0, -22], \"set\": {\"BoxCollider.Size\": [6, 6, 0.4], \"Mesh/scale\": [6, 6, 0.4]}}", "levels/day/02.json", "\"name\": \"Start\"", "the chase camera cannot see the car at the start: 'Levels/Level_2/Wall_X'")]
    // A car whose collider is not its size, and a garage list one car short.
    [InlineData("cars/3_van.json", "\"Size\": [1.95, 1.4, 4.94]", "\"Size\": [1.95, 1.4, 4.5]", "cars/3_van.json", "BoxCollider", "Cars/Car_3: BoxCollider.Size: is 1.95 by 4.50 m; the car is 1.95 by 4.94 m")]
    [InlineData("scenes/MainMenu.json", "\"Car_Paint_Scroll_View\": {\"children\": \"Canvas/Robot_Selection_Panel/Paint_Choosers\"}", "\"Car_Paint_Scroll_View\": [\"Canvas/Robot_Selection_Panel/Paint_Choosers/Car_1_Paint_Scroll_View\"]", "scenes/MainMenu.json", "\"type\": \"MM_Manager\"", "Managers: MM_Manager.Car_Paint_Scroll_View: has 1 entry; Vehicles has 6 cars")]
    public void A_broken_rule_is_named_at_the_file_and_line_that_wrote_it(string file, string from, string to, string namedFile, string namedLine, string problem)
    {
        using var copy = new ContentCopy();
        copy.Edit(file, from, to);
        var result = copy.Check();
        var line = copy.LineOf(namedFile, namedLine);
        var expected = $"{Path.Combine(copy.Root, namedFile)}: line {line}: ";
        Assert.False(result.Clean);
        Assert.True(result.Problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal)), $"wanted {expected}…{problem}, found:\n" + string.Join("\n", result.Problems));
    }
}
