using System.Numerics;
using Kerbside.Engine.Core;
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

    /// <summary>Brings a parked car to rest: the player's controls no longer drive it.</summary>
    public static void Damp(GameObject car, float drag)
    {
        _ = drag;
        Park(car);
    }

    /// <summary>Holds a parked car where it stands.</summary>
    public static void Freeze(GameObject car) => Park(car);

    private static void Park(GameObject car)
    {
        var vehicle = car.GetComponent<Vehicle>();
        if (vehicle is not null)
        {
            vehicle.Enabled = false;
        }
    }
}
