/*
 * Drives a real city level with traffic and watches the traffic cars' positions, speeds and hit
 * count. TrafficLevel finds and starts the level, and each test then places the driven car by
 * script where it needs it and lets the world run. The tests own the world they get back and must
 * dispose it.
 */
using System.Numerics;
using Kerbside.Game.Gameplay;

namespace Kerbside.Game.Tests;

/// <summary>
/// The town's traffic in the first city level that has it: two cars one behind the other up the
/// right-hand lane and one coming down the left, driving a loop of the street.
/// </summary>
public sealed class TrafficTests
{
    private static (MenuWorld World, TrafficCar[] Traffic) TrafficLevel()
    {
        // The position in this ordinal file order is stored as the level number, so the order must
        // match the one in which the game numbers its city levels.
        var files = Directory.GetFiles(Path.Combine(MenuWorld.ContentRoot, "levels", "city"), "*.json").Order(StringComparer.Ordinal).ToList();
        var level = files.FindIndex(f => File.ReadAllText(f).Contains("\"traffic_car\"", StringComparison.Ordinal));
        Assert.True(level >= 0, "no city level has traffic");
        var world = MenuWorld.Create();
        world.Prefs.SetInt("level_CityParking", level);
        world.Load("City parking");
        // Both buttons are clicked so that the level is under way before a test measures anything.
        var (code, text) = world.Script("frames 2\nclick Start_btn\nframes 1\nclick Belt_Button");
        Assert.True(code == 0, text);
        // Inactive cars are left out, and sorting by name gives the tests the same car at the same
        // index each time.
        var traffic = world.Engine.Scenes.ActiveScene!.Components.OfType<TrafficCar>().Where(t => t.GameObject.ActiveInHierarchy).OrderBy(t => t.GameObject.Name, StringComparer.Ordinal).ToArray();
        Assert.True(traffic.Length >= 2, "the level has fewer than two traffic cars");
        return (world, traffic);
    }

    /// <summary>
    /// Heights are dropped, so a difference in how high the two objects sit does not add to the
    /// gap.
    /// </summary>
    private static float Apart(TrafficCar a, Vector3 b) => Vector3.Distance(a.Transform.Position with { Y = 0f }, b with { Y = 0f });

    [Fact]
    public void Traffic_drives_its_loop_at_town_speed_and_keeps_to_the_street()
    {
        var (world, traffic) = TrafficLevel();
        // The world comes out of a tuple, which cannot be declared with using directly; this extra
        // variable disposes it at the end of the test.
        using var _ = world;
        var travelled = new float[traffic.Length];
        var last = traffic.Select(t => t.Transform.Position).ToArray();
        for (var step = 0; step < 40; step++)
        {
            world.Run(0.5f);
            for (var i = 0; i < traffic.Length; i++)
            {
                var now = traffic[i].Transform.Position;
                // Sums straight lines between half-second samples, which cut the corners slightly.
                // At 7 m/s for 40 × 0.5 s the most is about 140 m, hence the upper limit of 141.
                travelled[i] += Vector3.Distance(now, last[i]);
                last[i] = now;
                Assert.InRange(now.X, -4.6f, 4.6f);
                Assert.InRange(traffic[i].CurrentSpeed, 0f, traffic[i].Speed);
            }
        }

        // Twenty seconds at about 7 m/s, round the loop's turns, less a wait behind another car.
        Assert.All(travelled, d => Assert.InRange(d, 100f, 141f));
    }

    [Fact]
    public void A_car_stopped_ahead_holds_the_traffic_and_the_car_behind_stops_behind_it_with_no_hit()
    {
        var (world, traffic) = TrafficLevel();
        using var _ = world;
        // Both cars drive towards larger Z in the same lane, so the one with the larger Z is in
        // front.
        var (leader, follower) = traffic[0].Transform.Position.Z > traffic[1].Transform.Position.Z ? (traffic[0], traffic[1]) : (traffic[1], traffic[0]);
        var (code, text) = world.Script($"place car at {leader.GameObject.Name} 0 8 0");
        Assert.True(code == 0, text);
        world.Run(6f);
        var car = world.Engine.Vehicles.DrivenCar!.Transform.Position;
        Assert.True(leader.Held && leader.CurrentSpeed == 0f, "the traffic drove on into the car ahead");
        Assert.True(Apart(leader, car) > 4.4f, "the traffic stopped too close to the car ahead");
        Assert.True(follower.Held && follower.CurrentSpeed == 0f, "the car behind did not stop behind the held one");
        // The upper limit is the 4.4 m used above for the nearest stop, plus the follower's own
        // Gap and 1 m of slack.
        Assert.InRange(Apart(follower, leader.Transform.Position), 4.5f, 4.4f + follower.Gap + 1f);
        Assert.Equal(0, LevelReport.Of(world.Engine).Hits);

        // Once the way is clear the queue moves off again.
        (code, text) = world.Script($"place car at {leader.GameObject.Name} -4.8 -6 0");
        Assert.True(code == 0, text);
        world.Run(2f);
        // The follower need only be moving, because it cannot pull away until the leader has
        // opened a gap.
        Assert.True(leader.CurrentSpeed > 3f && follower.CurrentSpeed > 0f, "the traffic stayed put once the way was clear");
    }

    [Fact]
    public void Driving_into_a_traffic_car_counts_as_a_hit()
    {
        var (world, traffic) = TrafficLevel();
        using var _ = world;
        // The car is set 9 m ahead and turned by 180 degrees to face the traffic car, so three
        // seconds of throttle drive the two together.
        var (code, text) = world.Script($"place car at {traffic[0].GameObject.Name} 0 9 180\nhold throttle 3");
        Assert.True(code == 0, text);
        Assert.True(LevelReport.Of(world.Engine).Hits >= 1, "striking a traffic car did not count as a hit");
    }
}
