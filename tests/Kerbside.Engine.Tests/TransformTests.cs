/*
 * Checks the rotation conventions of EulerMath and the parent and child arithmetic of Transform,
 * including the world poses it keeps between reads. The first tests compare angles and directions
 * with values worked out by hand. The later ones build small hierarchies, read a pose so that it
 * is kept, write somewhere in the tree, and then compare the pose, or the count of recomputations,
 * with what the write should have caused.
 */
using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Angles are in degrees and +Z is forward at rest. A yaw of 90 turns the nose to +X, and a
    /// positive pitch tips it down, so a pitch of 90 gives -Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 270f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    public void Forward_follows_the_usual_engine_axes(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(x, y, z));
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
    }

    /// <summary>
    /// Results lie in 0 to 360, so 350 has to come back as 350 and not as -10. The pitches stay
    /// within 90 degrees of level, because beyond that another set of three angles describes the
    /// same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 181f, 5f)]
    [InlineData(45f, 300f, 270f)]
    public void Euler_angles_come_back_as_set_in_0_to_360(float x, float y, float z)
    {
        var back = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_and_children_follow_their_parent()
    {
        using var world = new Fixture();
        var parent = world.Add("Parent");
        var child = world.Add("Child", parent);
        parent.Transform.Position = new Vector3(10, 0, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        parent.Transform.Rotate(0, 90, 0);
        Assert.Equal(90f, parent.Transform.EulerAngles.Y, 3);
        // The yaw carries the child's local +Z offset of 2 onto world +X, so it ends at 10 + 2 =
        // 12 on X and 0 on Z.
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Z, 4);

        // Pitching up about the own X axis after the yaw keeps the yaw.
        parent.Transform.Rotate(-30, 0, 0);
        Assert.Equal(90f, parent.Transform.EulerAngles.Y, 3);
        Assert.Equal(330f, parent.Transform.EulerAngles.X, 3);

        // A world position written to a child has to be converted through the parent's turned
        // pose, and reading it back must give the same point.
        child.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, child.Transform.Position, new ToleranceComparer());
    }

    /// <summary>
    /// The numbers are the X and Z parts of two level directions. The last case has a zero-length
    /// direction, which must give 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void The_angle_between_directions_is_unsigned(float ax, float az, float bx, float bz, float expected) =>
        Assert.Equal(expected, EulerMath.Angle(new Vector3(ax, 0, az), new Vector3(bx, 0, bz)), 3);

    /// <summary>
    /// Names the setter a test case uses, since an attribute can carry an enum value but not a
    /// delegate.
    /// </summary>
    public enum Write
    {
        LocalPosition,
        LocalRotation,
        LocalScale,
        Position,
        Rotation,
    }

    [Theory]
    [InlineData(0, Write.LocalPosition)]
    [InlineData(0, Write.LocalRotation)]
    [InlineData(0, Write.LocalScale)]
    [InlineData(1, Write.Position)]
    [InlineData(1, Write.Rotation)]
    [InlineData(1, Write.LocalScale)]
    [InlineData(2, Write.Position)]
    [InlineData(2, Write.LocalRotation)]
    public void A_kept_world_pose_follows_every_write_at_or_above_it(int written, Write write)
    {
        using var world = new Fixture();
        var root = world.Add("Root");
        var middle = world.Add("Middle", root);
        var leaf = world.Add("Leaf", middle);
        var chain = new[] { root.Transform, middle.Transform, leaf.Transform };
        root.Transform.LocalPosition = new Vector3(3, 1, -2);
        root.Transform.LocalRotation = EulerMath.FromEuler(0, 40, 0);
        middle.Transform.LocalPosition = new Vector3(0, 0, 2);
        middle.Transform.LocalScale = new Vector3(2, 1, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalRotation = EulerMath.FromEuler(10, 0, 0);
        // These two reads make the leaf work out its world matrix and its inverse before the
        // write. Without them there would be nothing kept that could go stale, and the test would
        // prove little.
        _ = leaf.Transform.LocalToWorld;
        _ = leaf.Transform.InverseTransformPoint(Vector3.Zero);

        var target = chain[written];
        switch (write)
        {
            case Write.LocalPosition:
                target.LocalPosition += new Vector3(0.5f, 0, 4);
                break;
            case Write.LocalRotation:
                target.LocalRotation *= EulerMath.FromEuler(0, 25, 5);
                break;
            case Write.LocalScale:
                target.LocalScale = new Vector3(0.5f, 3, 1);
                break;
            case Write.Position:
                target.Position = new Vector3(-7, 0, 9);
                break;
            default:
                target.Rotation = EulerMath.FromEuler(0, 200, 0);
                break;
        }

        // What the locals say now, multiplied out afresh.
        var expected = Matrix4x4.Identity;
        // System.Numerics multiplies the two in opposite orders: a matrix applies its left factor
        // first, so the child's local stands left of the parent's world, while a quaternion
        // applies its right factor first, so the local rotation stands on the right.
        var rotation = Quaternion.Identity;
        foreach (var transform in chain)
        {
            var local = Matrix4x4.CreateScale(transform.LocalScale) * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
                * Matrix4x4.CreateTranslation(transform.LocalPosition);
            expected = local * expected;
            rotation = Quaternion.Normalize(rotation * transform.LocalRotation);
        }

        var actual = leaf.Transform.LocalToWorld;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 3);
            }
        }

        Assert.Equal(expected.Translation, leaf.Transform.Position, new ToleranceComparer());
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, leaf.Transform.Rotation)) > 0.9999f);
        // The point goes out to world space through the expected matrix and back through the
        // transform, so a stale inverse shows up here.
        Assert.Equal(new Vector3(0.25f, -1, 2), leaf.Transform.InverseTransformPoint(Vector3.Transform(new Vector3(0.25f, -1, 2), expected)), new ToleranceComparer());
    }

    [Fact]
    public void A_world_pose_is_worked_out_again_only_after_a_write_at_or_above_it()
    {
        using var world = new Fixture();
        var root = world.Add("Root");
        var middle = world.Add("Middle", root);
        var leaf = world.Add("Leaf", middle);
        var other = world.Add("Other", root);
        root.Transform.Position = new Vector3(1, 0, 0);
        _ = leaf.Transform.LocalToWorld;
        _ = other.Transform.Rotation;
        // The counts are taken after the first reads, so the tests below measure only the work
        // that later reads and writes cause.
        var before = (root.Transform.WorldComputations, middle.Transform.WorldComputations, leaf.Transform.WorldComputations);
        var version = leaf.Transform.WorldVersion;

        for (var i = 0; i < 5; i++)
        {
            _ = leaf.Transform.LocalToWorld;
            _ = leaf.Transform.Rotation;
            _ = leaf.Transform.Forward;
        }

        // A sibling's branch moving leaves this one's kept pose alone.
        other.Transform.LocalPosition = new Vector3(0, 0, 5);
        _ = leaf.Transform.LocalToWorld;
        Assert.Equal(before, (root.Transform.WorldComputations, middle.Transform.WorldComputations, leaf.Transform.WorldComputations));
        Assert.Equal(version, leaf.Transform.WorldVersion);

        // Writing the middle makes the middle and the leaf work theirs out once more, not the root.
        middle.Transform.LocalPosition = new Vector3(0, 0, 1);
        _ = leaf.Transform.LocalToWorld;
        _ = leaf.Transform.LocalToWorld;
        // Two reads after the write cost one recomputation each for the middle and the leaf,
        // because the first read keeps its result for the second.
        Assert.Equal((before.Item1, before.Item2 + 1, before.Item3 + 1), (root.Transform.WorldComputations, middle.Transform.WorldComputations, leaf.Transform.WorldComputations));
        Assert.NotEqual(version, leaf.Transform.WorldVersion);
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that compare equal need equal hash codes, and closeness offers no finer key, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
