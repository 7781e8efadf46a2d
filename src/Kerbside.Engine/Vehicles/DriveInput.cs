namespace Kerbside.Engine.Vehicles;

/// <summary>
/// What the driver asks of the car for one physics step: pedals 0..1, steering -1 (full left)
/// to +1 (full right), and the handbrake. Whichever way it was made (keys, pad, on-screen
/// controls, a script), the car only ever sees this.
/// </summary>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer, bool Handbrake)
{
    public static readonly DriveInput Idle = default;

    /// <summary>The same input with every value in its range, so nothing upstream can overdrive the car.</summary>
    public DriveInput Clamped() => new(
        Math.Clamp(float.IsFinite(Throttle) ? Throttle : 0f, 0f, 1f),
        Math.Clamp(float.IsFinite(Brake) ? Brake : 0f, 0f, 1f),
        Math.Clamp(float.IsFinite(Steer) ? Steer : 0f, -1f, 1f),
        Handbrake);
}
