/*
 * Drives a simulated car over named parking courses and checks the plan and the drive. Course
 * pairs each name with a ParkingCourse and a start pose. Some tests hand both to TestDrive.Run,
 * which plans, then steps driver and car in turn until the car first touches the bay, the driver
 * fails or time runs out. The others call PathPlanner or ParkingDriver directly to look at the
 * planned points, replanning, allocation and failure. With a driver, Begin comes first and must
 * find a plan before Step is called.
 */
using Kerbside.Engine.Vehicles.Autopilot;
using Xunit.Abstractions;

namespace Kerbside.Engine.Tests.Autopilot;

public sealed class ParkingDriverTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each name needs an arm in Course, whose default arm throws, so a new course has to be added
    /// in both places.
    /// </summary>
    public static TheoryData<string> CourseNames => ["straight in", "angled", "reverse in", "slalom", "cone lane", "parallel slot"];

    /// <summary>
    /// The start pose is x, z and a heading in degrees, where 0 faces +Z and 90 faces +X. The
    /// reverse in course thus starts at (-8, 6.5), driving along the lane towards +X.
    /// </summary>
    internal static (ParkingCourse Course, CarPose Start) Course(string name) => name switch
    {
        "straight in" => (Courses.StraightIn(), Courses.Pose(0f, 0f, 0f)),
        "angled" => (Courses.Angled(), Courses.Pose(0f, 0f, 0f)),
        "reverse in" => (Courses.ReverseIn(), Courses.Pose(-8f, 6.5f, 90f)),
        "slalom" => (Courses.Slalom(), Courses.Pose(0f, 0f, 0f)),
        "cone lane" => (Courses.ConeLane(), Courses.Pose(0f, 0f, 0f)),
        "parallel slot" => (Courses.ParallelSlot(), Courses.Pose(-1.5f, -12f, 0f)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(CourseNames))]
    public void Parks_in_every_kind_of_bay_aligned_without_a_touch(string name)
    {
        var (course, start) = Course(name);
        // Plan and car share one shape here, so a failure comes from planning or following and not
        // from a mismatch between the two.
        var outcome = TestDrive.Run(course, Courses.Car, new KinematicCar(Courses.Car, start));
        output.WriteLine($"{name}: {outcome}");
        Assert.True(outcome.Parked, outcome.Problem);
        Assert.Equal(0, outcome.Hits);
    }

    [Fact]
    public void Backs_into_a_bay_that_is_open_only_towards_the_lane()
    {
        var (course, start) = Course("reverse in");
        var car = new KinematicCar(Courses.Car, start);
        var outcome = TestDrive.Run(course, Courses.Car, car);
        Assert.True(outcome.Parked, outcome.Problem);
        // Run returns in the step where the car first touches the bay, so Reverse still holds the
        // gear it went in with.
        Assert.True(car.Reverse, "the car went into the bay in reverse");
        Assert.True(outcome.Manoeuvres >= 1);
    }

    /// <summary>
    /// The columns are factors on wheelbase, steering lock and steering rate. The last row gives
    /// 1.6 × 0.6 = 0.96 radians per second.
    /// </summary>
    public static TheoryData<float, float, float> Retunings => new()
    {
        // Wheelbase and lock of the real car against what the driver was told.
        { 1.08f, 1f, 1f },
        { 0.92f, 1f, 1f },
        { 1f, 0.9f, 1f },
        { 1f, 1f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Retunings))]
    public void Still_parks_when_the_car_is_a_little_different_from_its_plan(float wheelbase, float lock_, float steerRate)
    {
        var (course, start) = Course("angled");
        // Only the driven car gets these values. Run still plans with Courses.Car, so the driver
        // must make up the difference from the pose it is given at each step.
        var real = Courses.Car with { Wheelbase = Courses.Car.Wheelbase * wheelbase, MaxSteerRadians = Courses.Car.MaxSteerRadians * lock_ };
        var outcome = TestDrive.Run(course, Courses.Car, new KinematicCar(real, start) { SteerRate = 1.6f * steerRate });
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Parked, outcome.Problem);
        Assert.Equal(0, outcome.Hits);
    }

    [Fact]
    public void Plans_for_the_tuning_it_is_given_so_a_longer_car_still_fits()
    {
        var (course, start) = Course("slalom");
        // Unlike the retuned cars above, this shape goes to the planner as well as to the car.
        var longer = Courses.Car with { Wheelbase = 2.8f, Length = 4.4f };
        var outcome = TestDrive.Run(course, longer, new KinematicCar(longer, start));
        Assert.True(outcome.Parked, outcome.Problem);
        Assert.Equal(0, outcome.Hits);
    }

    [Theory]
    [MemberData(nameof(CourseNames))]
    public void Plans_touch_nothing_and_meet_the_bay_well_inside_its_limit(string name)
    {
        var (course, start) = Course(name);
        var path = new PlannedPath();
        // Plan fills the path it is handed and returns only the verdict, so Found is asserted
        // before Points[0] is read.
        var result = new PathPlanner().Plan(course, Courses.Car, start, path);
        Assert.True(result.Found, result.Problem);

        var entered = false;
        var before = path.Points[0].Pose;
        foreach (var point in path.Points)
        {
            // This is the same footprint call that TestDrive judges a drive with, so plan and
            // drive are held to one measure.
            var body = Courses.Car.Footprint(point.Pose, 0f);
            Assert.False(course.Hits(body), $"the plan touches an obstacle at ({point.Pose.X:0.00}, {point.Pose.Z:0.00})");
            if (!entered && body.Overlaps(course.Bay))
            {
                // The first touch lies between this point and the one before.
                entered = true;
                var error = MathF.Min(Angles.Between(point.Pose.Heading, course.Bay.Heading), Angles.Between(before.Heading, course.Bay.Heading)) * Angles.RadToDeg;
                // TestDrive accepts the full limit; the plan may use only 30 % of it plus 0.1°,
                // which leaves the rest for following errors. A limit of 10° allows the plan 3.1°.
                Assert.True(error <= (course.HeadingLimitDegrees * 0.3f) + 0.1f, $"the plan meets the bay {error:0.0}° off");
            }

            before = point.Pose;
        }

        // Without this, a path that never met the bay would skip the heading check and pass.
        Assert.True(entered, "the plan reaches the bay");
    }

    [Fact]
    public void Plans_again_from_where_the_car_is_when_it_is_knocked_off_the_way()
    {
        const float dt = 0.02f;
        var (course, start) = Course("slalom");
        var car = new KinematicCar(Courses.Car, start);
        var driver = new ParkingDriver();
        Assert.True(driver.Begin(course, Courses.Car, start).Found);
        var knocked = false;
        for (var t = 0f; t < 90f && driver.State == DriverState.Driving; t += dt)
        {
            car.Step(driver.Step(car.Pose, car.Speed, dt), dt);
            // The flag makes this a single knock. Place keeps the speed, so the car rolls on, now
            // about 17° (0.3 radians) off its heading.
            if (!knocked && car.Pose.Z > 12f)
            {
                // Shoved a metre and a half sideways and turned, as a knock from another car would.
                car.Place(car.Pose with { X = car.Pose.X - 1.5f, Heading = car.Pose.Heading - 0.3f });
                knocked = true;
            }

            // Any touch of the bay ends the drive, whatever the heading, since this test asks only
            // for a new plan and an arrival.
            if (Courses.Car.Footprint(car.Pose, 0f).Overlaps(course.Bay))
            {
                break;
            }
        }

        Assert.True(knocked);
        Assert.True(driver.Replans >= 1, "the driver planned again");
        Assert.True(Courses.Car.Footprint(car.Pose, 0f).Overlaps(course.Bay), $"the car reached the bay ({driver.State}: {driver.Problem})");
    }

    [Fact]
    public void Following_a_plan_allocates_nothing()
    {
        const float dt = 0.02f;
        var (course, start) = Course("reverse in");
        var car = new KinematicCar(Courses.Car, start);
        var driver = new ParkingDriver();
        Assert.True(driver.Begin(course, Courses.Car, start).Found);
        // One step runs before the count is taken, so that anything set up by a first call is not
        // measured.
        car.Step(driver.Step(car.Pose, car.Speed, dt), dt);
        // The counter belongs to this thread, so tests running on other threads do not disturb it.
        // The loop then covers at most 400 × 0.02 = 8 seconds of driving.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 400 && driver.State == DriverState.Driving; i++)
        {
            car.Step(driver.Step(car.Pose, car.Speed, dt), dt);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(driver.Manoeuvres >= 1, "the drive included a gear change");
    }

    [Fact]
    public void Says_why_when_the_bay_cannot_be_reached()
    {
        var (bay, walls) = Courses.WalledBay(0f, 16f, 0f);
        // The last wall runs the whole width from x -30 to 30 at z 12, and with the three others
        // it closes the ground round the start at the origin. The bay at z 16 lies beyond it.
        OrientedBox[] shut = [.. walls, Courses.Wall(-3f, 12f, 3f, 12.5f), Courses.Wall(-30f, -8f, 30f, -7.5f), Courses.Wall(-30f, -8f, -29.5f, 30f), Courses.Wall(29.5f, -8f, 30f, 30f), Courses.Wall(-30f, 12f, 30f, 12.5f)];
        // No path exists to end the search early, so the cap on expansions bounds how long this
        // test can take.
        var driver = new ParkingDriver(new PlannerSettings { MaxExpansions = 20_000 });
        var result = driver.Begin(new ParkingCourse(shut, bay, Courses.Day), Courses.Car, Courses.Pose(0f, 0f, 0f));
        Assert.False(result.Found);
        Assert.Equal(DriverState.Failed, driver.State);
        Assert.NotEmpty(driver.Problem);
    }
}
