namespace Kerbside.Engine.Vehicles;

/// <summary>A level's start button, as the autopilot presses it.</summary>
public interface IIgnition
{
    /// <summary>Starts the engine the way the player's press of the start button does.</summary>
    void PressStart();
}
