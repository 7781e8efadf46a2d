using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.SceneExtras;

/// <summary>Spins a marker about one of its own axes, a fixed number of degrees every frame.</summary>
public sealed class RotateCheckpoint : Component
{
    public float rotateSpeed = 2f;
    public bool rotateX;
    public bool rotateY;
    public bool rotateZ;

    // The turn of one frame, made again only when the speed or the axis changes.
    private Quaternion _turn = Quaternion.Identity;
    private (float Speed, int Axis) _turnFor = (0f, 0);

    /// <summary>Turns about the first chosen axis in the order X, Y, Z.</summary>
    public void rotateMethod()
    {
        var axis = rotateX ? 1 : rotateY ? 2 : rotateZ ? 3 : 0;
        if (axis == 0)
        {
            return;
        }

        if (_turnFor != (rotateSpeed, axis))
        {
            _turnFor = (rotateSpeed, axis);
            _turn = EulerMath.FromEuler(axis == 1 ? rotateSpeed : 0f, axis == 2 ? rotateSpeed : 0f, axis == 3 ? rotateSpeed : 0f);
        }

        // As Transform.Rotate does, with the frame's turn made once.
        Transform.LocalRotation = Transform.LocalRotation * _turn;
    }

    protected override void Update() => rotateMethod();
}
