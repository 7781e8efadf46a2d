using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Tests;

public class TransformTests
{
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
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Z, 4);

        // Pitching up about the own X axis after the yaw keeps the yaw.
        parent.Transform.Rotate(-30, 0, 0);
        Assert.Equal(90f, parent.Transform.EulerAngles.Y, 3);
        Assert.Equal(330f, parent.Transform.EulerAngles.X, 3);

        child.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, child.Transform.Position, new ToleranceComparer());
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void The_angle_between_directions_is_unsigned(float ax, float az, float bx, float bz, float expected) =>
        Assert.Equal(expected, EulerMath.Angle(new Vector3(ax, 0, az), new Vector3(bx, 0, bz)), 3);

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
