/*
 * Builds small scenes in a Fixture and checks the ParkingCourse that SceneCourse.Read makes of
 * them. Colliders become OrientedBox obstacles on the XZ ground, and the zone object's collider
 * becomes the bay. Each test adds its objects, calls Start and only then reads the scene. Expected
 * boxes are given as a centre, half the length along the heading, half the width across it, and a
 * heading in degrees.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Tests.Autopilot;

/// <summary>How a level's colliders become the driver's rectangles.</summary>
public sealed class SceneCourseTests
{
    [Fact]
    public void Solid_shown_colliders_other_than_the_car_are_obstacles_in_their_place()
    {
        using var world = new Fixture();
        var car = world.Add("Car");
        world.Add<BoxCollider>(car).Size = new Vector3(1.8f, 1.4f, 4.2f);
        // The wheel hangs under the car with a collider of its own, so leaving out only the car
        // object itself would give a fourth obstacle.
        var wheel = world.Add("Wheel", car);
        world.Add<CircleCollider>(wheel);

        // Turned 30° and doubled in size: 2 m by 6 m on the ground.
        var wall = world.Add("Wall");
        wall.Transform.Position = new Vector3(5f, 0f, 3f);
        wall.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        wall.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        // Length lies along local Z: 3 × 2 / 2 = 3 is the half length and 1 × 2 / 2 = 1 the half
        // width.
        world.Add<BoxCollider>(wall).Size = new Vector3(1f, 1f, 3f);

        var cone = world.Add("Cone");
        cone.Transform.Position = new Vector3(-2f, 0f, 8f);
        // A circle becomes a square round it, with the radius as both half sides.
        world.Add<CircleCollider>(cone).Radius = 0.25f;

        var kerb = world.Add("Kerb");
        kerb.Transform.Position = new Vector3(0f, 0f, -6f);
        // The points' second coordinate runs along Z, from 0 to 0.5, so the box is centred at z =
        // -6 + 0.25 = -5.75 and not on the object's position.
        world.Add<PolygonCollider>(kerb).Points = [new(-3f, 0f), new(3f, 0f), new(3f, 0.5f), new(-3f, 0.5f)];

        // A barrier's arm lifts as the car comes: its blocker is no wall to plan round.
        var gate = world.Add("Gate");
        var pivot = world.Add("Pivot", gate);
        var blocker = world.Add("Blocker", gate);
        world.Add<BoxCollider>(blocker).Size = new Vector3(4.4f, 1f, 0.3f);
        // The Animator sits on the pivot and the collider on its sibling, so only this reference
        // tells that the collider belongs to a moving arm.
        world.Add<Animator>(pivot).Blocker = blocker;

        // A trigger and a collider on an inactive object must both stay out of the obstacles.
        world.Add<BoxCollider>(world.Add("Prompt")).IsTrigger = true;
        world.Add<BoxCollider>(world.Add("Hidden", active: false));
        var bay = Bay(world, new Vector3(0f, 0f, 20f), 90f, new Vector3(1f, 2f, 1.4f));
        world.Start();

        var course = SceneCourse.Read(world.Scene, car, bay, 4f, out var problem);
        Assert.NotNull(course);
        Assert.Empty(problem);
        Assert.Equal(3, course.Obstacles.Count);

        // The obstacles are checked by index, so they must come in the order in which the objects
        // were added.
        AssertBox(course.Obstacles[0], 5f, 3f, 3f, 1f, 30f);
        AssertBox(course.Obstacles[1], -2f, 8f, 0.25f, 0.25f, 0f);
        AssertBox(course.Obstacles[2], 0f, -5.75f, 0.25f, 3f, 0f);
        Assert.Equal(4f, course.HeadingLimitDegrees);
    }

    /// <summary>
    /// The columns are the heading, size X, size Z and half of size Z. In the last row X is the
    /// longer side, yet the half length is still 2.5 / 2 = 1.25.
    /// </summary>
    public static TheoryData<float, float, float, float> BayTurns => new()
    {
        // The zone object's heading, and how its collider lies in it: length along the zone's forward first.
        { 0f, 1f, 1.4f, 0.7f },
        { 90f, 1f, 1.4f, 0.7f },
        { 215f, 1f, 1.4f, 0.7f },
        { 90f, 5f, 2.5f, 1.25f },
    };

    [Theory]
    [MemberData(nameof(BayTurns))]
    public void The_bay_faces_the_zone_objects_way_with_its_length_along_it(float headingDegrees, float sizeX, float sizeZ, float halfLength)
    {
        using var world = new Fixture();
        var car = world.Add("Car");
        var bay = Bay(world, new Vector3(3f, 0f, 4f), headingDegrees, new Vector3(sizeX, 2f, sizeZ));
        world.Start();

        var course = SceneCourse.Read(world.Scene, car, bay, 10f, out _)!;
        Assert.Equal(halfLength, course.Bay.HalfLength, 3);
        // Unlike AssertBox, this does not accept a half turn, because a bay has a front and a
        // back.
        Assert.True(Angles.Between(course.Bay.Heading, headingDegrees * Angles.DegToRad) < 1e-3f);
        Assert.Equal(3f, course.Bay.CentreX, 3);
        Assert.Equal(4f, course.Bay.CentreZ, 3);
        Assert.Empty(course.Obstacles);
    }

    private static GameObject Bay(Fixture world, Vector3 position, float headingDegrees, Vector3 size)
    {
        var bay = world.Scene.CreateObject("Finish", tag: "Finish");
        bay.Transform.Position = position;
        bay.Transform.EulerAngles = new Vector3(0f, headingDegrees, 0f);
        var collider = world.Add<BoxCollider>(bay);
        collider.Size = size;
        collider.IsTrigger = true;
        return bay;
    }

    /// <summary>
    /// The sides are not interchangeable: a box turned 90° with length and width swapped covers the
    /// same ground but fails here.
    /// </summary>
    private static void AssertBox(OrientedBox box, float x, float z, float halfLength, float halfWidth, float headingDegrees)
    {
        Assert.Equal(x, box.CentreX, 3);
        Assert.Equal(z, box.CentreZ, 3);

        // A rectangle turned half round is the same ground.
        var sameWay = Angles.Between(box.Heading, headingDegrees * Angles.DegToRad) < 1e-3f || Angles.Between(box.Heading, (headingDegrees + 180f) * Angles.DegToRad) < 1e-3f;
        Assert.True(sameWay, $"heading {box.Heading * Angles.RadToDeg}°, not {headingDegrees}°");
        Assert.Equal(halfLength, box.HalfLength, 3);
        Assert.Equal(halfWidth, box.HalfWidth, 3);
    }
}
