using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Gameplay;

/// <summary>What level play does to the driven car's body and controls, in one place.</summary>
internal static class CarPlacement
{
    /// <summary>Puts the car at a starting point, at rest with its wheels straight.</summary>
    public static void Place(GameObject car, Vector3 position, Quaternion rotation)
    {
        var vehicle = car.GetComponent<Vehicle>();
        if (vehicle is null)
        {
            car.Transform.SetPositionAndRotation(position, rotation);
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        vehicle.Place(position, MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI));
    }

    /// <summary>Selects an on-screen control mode (0 buttons, 2 steering wheel).</summary>
    public static void SetControlMode(Component owner, int mode)
    {
        owner.Engine.Vehicles.SetControlMode(mode);
        owner.Engine.Log.Game($"controls: on-screen mode {mode}");
    }

    /// <summary>
    /// Brings a parked car to rest under heavy drag. The controls stop driving it too: the car
    /// would otherwise set its body's speed again every step and the drag would never tell.
    /// </summary>
    public static void Damp(GameObject car, float drag)
    {
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.AngularDrag = drag;
            body.Drag = drag;
        }

        StopDriving(car);
    }

    /// <summary>Holds a parked car where it stands: physics no longer moves it.</summary>
    public static void Freeze(GameObject car)
    {
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        StopDriving(car);
    }

    private static void StopDriving(GameObject car)
    {
        if (car.GetComponent<Vehicle>() is { } vehicle)
        {
            vehicle.Enabled = false;
        }
    }
}
