using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Tests.Autopilot;

/// <summary>The planner keeps to the ground round the car and the bay, whatever else a scene holds.</summary>
public sealed class PlannerBudgetTests
{
    // A wall 1e30 m wide behind the lot: the map once grew to cover it (11.8 GB). It is mapped only
    // where it crosses the area round the car and the bay, and the plan is found as without it.
    // The timeout is far above the moment the plan takes.
    [Theory(Timeout = 60_000)]
    [InlineData(1e30f)]
    [InlineData(2_000f)]
    public async Task A_wall_far_wider_than_the_lot_maps_only_the_ground_round_the_car_and_the_bay(float width)
    {
        await Task.Yield();
        var plain = Courses.StraightIn();
        var wall = new OrientedBox(0f, -40f, 0.5f, width / 2f, 0f);
        var course = new ParkingCourse([.. plain.Obstacles, wall], plain.Bay, plain.HeadingLimitDegrees);
        var planner = new PathPlanner();
        var path = new PlannedPath();

        var result = planner.Plan(course, Courses.Car, Courses.Pose(0f, 0f, 0f), path);

        Assert.True(result.Found, result.Problem);
        Assert.InRange(planner.MappedCells, 1, planner.Settings.MaxGridCells);
        foreach (var point in path.Points)
        {
            Assert.False(course.Hits(Courses.Car.Footprint(point.Pose, 0f)), $"the plan touches an obstacle at ({point.Pose.X:0.00}, {point.Pose.Z:0.00})");
        }
    }
}
