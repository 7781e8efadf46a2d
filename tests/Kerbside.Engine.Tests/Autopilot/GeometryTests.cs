using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Tests.Autopilot;

public sealed class GeometryTests
{
    public static TheoryData<float, float, float, bool> BoxPairs => new()
    {
        // A 2 m square at the origin against a 2 m square at (x, z) turned by a heading.
        { 1.9f, 0f, 0f, true },
        { 2.1f, 0f, 0f, false },
        { 0f, -2.1f, 0f, false },

        // Turned 45°: its corner reaches 1.41 m, so it touches at 2.3 m and not at 2.5 m.
        { 2.3f, 0f, 45f, true },
        { 2.5f, 0f, 45f, false },

        // Corner to corner on the diagonal: the circles round them overlap, the squares do not.
        { 2.05f, 2.05f, 0f, false },
        { 2.6f, 0.8f, 45f, false },
    };

    [Theory]
    [MemberData(nameof(BoxPairs))]
    public void Boxes_overlap_only_where_they_share_ground(float x, float z, float headingDegrees, bool overlap)
    {
        var a = new OrientedBox(0f, 0f, 1f, 1f, 0f);
        var b = new OrientedBox(x, z, 1f, 1f, headingDegrees * Angles.DegToRad);
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Fact]
    public void A_pose_says_where_it_is_in_words()
    {
        // A record's own text would print its wrapped copy, whose text prints its wrapped copy…
        Assert.Equal("x 1.50 z -2.00 heading 90.0°", new CarPose(1.5f, -2f, MathF.PI / 2f).ToString());
    }

    [Fact]
    public void A_growing_heading_turns_the_car_to_the_right()
    {
        // Facing +Z, a right turn heads towards +X.
        var pose = new CarPose(0f, 0f, 0f).Advance(MathF.PI * 2f, 1f / 4f);
        Assert.Equal(MathF.PI / 2f, pose.Heading, 3);
        Assert.Equal(4f, pose.X, 3);
        Assert.Equal(4f, pose.Z, 3);
    }

    public static TheoryData<float, float, float, float, float, float> PosePairs => new()
    {
        { 0f, 0f, 0f, 0f, 20f, 0f },
        { 0f, 0f, 0f, 10f, 10f, 90f },
        { 0f, 0f, 0f, 0f, -8f, 180f },
        { 3f, -2f, 200f, -6f, 4f, 30f },

        // Close together and side by side: three turns are shorter than turn-straight-turn.
        { 0f, 0f, 0f, 1.5f, 0f, 180f },
    };

    [Theory]
    [MemberData(nameof(PosePairs))]
    public void The_shortest_turn_and_straight_path_ends_at_its_goal_both_ways(float x0, float z0, float h0, float x1, float z1, float h1)
    {
        const float radius = 4f;
        var origin = Courses.Pose(x0, z0, h0);
        var target = Courses.Pose(x1, z1, h1);
        Span<Dubins.Piece> pieces = stackalloc Dubins.Piece[3];
        var length = Dubins.Shortest(origin, target, radius, pieces);
        Assert.True(float.IsFinite(length));
        Assert.True(length >= MathF.Sqrt(((x1 - x0) * (x1 - x0)) + ((z1 - z0) * (z1 - z0))) - 1e-3f);
        AssertNear(target, Dubins.End(origin, pieces, 1));

        // In reverse: the forward path of the car turned round, driven backwards.
        var flip = origin with { Heading = origin.Heading + MathF.PI };
        Dubins.Shortest(flip, target with { Heading = target.Heading + MathF.PI }, radius, pieces);
        AssertNear(target, Dubins.End(origin, pieces, -1));
    }

    private static void AssertNear(CarPose expected, CarPose actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.02f && MathF.Abs(expected.Z - actual.Z) < 0.02f, $"ended at ({actual.X}, {actual.Z}), not ({expected.X}, {expected.Z})");
        Assert.True(Angles.Between(expected.Heading, actual.Heading) < 0.01f, $"ended facing {actual.Heading}, not {expected.Heading}");
    }
}
