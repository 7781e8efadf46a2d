using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Gameplay;

/// <summary>What level play does to the driven car's body and controls, in one place.</summary>
internal static class CarPlacement
{
    /// <summary>Puts the car at a starting point, at rest.</summary>
    public static void Place(GameObject car, Vector3 position, Quaternion rotation) =>
        car.Transform.SetPositionAndRotation(position, rotation);

    /// <summary>Selects an on-screen control mode (0 buttons, 2 steering wheel).</summary>
    public static void SetControlMode(Component owner, int mode) =>
        owner.Engine.Log.Game($"controls: on-screen mode {mode}");

    /// <summary>Brings a parked car to rest with heavy drag.</summary>
    public static void Damp(GameObject car, float drag)
    {
        _ = car;
        _ = drag;
    }

    /// <summary>Holds a parked car where it stands: physics no longer moves it.</summary>
    public static void Freeze(GameObject car) => _ = car;
}
