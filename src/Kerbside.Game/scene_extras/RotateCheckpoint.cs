using Kerbside.Engine.Core;

namespace Kerbside.Game.SceneExtras;

/// <summary>Spins a marker about one of its own axes, a fixed number of degrees every frame.</summary>
public sealed class RotateCheckpoint : Component
{
    public float rotateSpeed = 2f;
    public bool rotateX;
    public bool rotateY;
    public bool rotateZ;

    /// <summary>Turns about the first chosen axis in the order X, Y, Z.</summary>
    public void rotateMethod()
    {
        if (rotateX)
        {
            Transform.Rotate(rotateSpeed, 0f, 0f);
        }
        else if (rotateY)
        {
            Transform.Rotate(0f, rotateSpeed, 0f);
        }
        else if (rotateZ)
        {
            Transform.Rotate(0f, 0f, rotateSpeed);
        }
    }

    protected override void Update() => rotateMethod();
}
