using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>A bare lot with one car at the origin facing +Z, stepped at 60 frames a second.</summary>
internal sealed class CarWorld : IDisposable
{
    public CarWorld(int cars = 1, Action<Fixture>? setUp = null)
    {
        World = new Fixture();
        for (var i = 0; i < cars; i++)
        {
            var body = World.Add("Car_" + (i + 1));
            body.Transform.Position = new Vector3(i * 5f, 0f, 0f);
            Cars.Add(World.Add<Vehicle>(body));
        }

        setUp?.Invoke(World);
        World.Start();
        World.Frames(1);
    }

    public Fixture World { get; }

    public List<Vehicle> Cars { get; } = new();

    public Vehicle Car => Cars[0];

    public EngineContext Engine => World.Engine;

    public VehicleSystem Vehicles => Engine.Vehicles;

    public OnScreenControls Screen => Vehicles.OnScreen;

    public void Hold(string input, bool held = true) => Engine.Input.SetHeld(input, held);

    /// <summary>Holds the pointer down at a canvas point (or lets it go with null).</summary>
    public void Pointer(Vector2? at)
    {
        Engine.Input.PointerHeld = at is not null;
        if (at is { } point)
        {
            Engine.Input.Pointer = point;
        }
    }

    public void Seconds(float seconds) => World.Seconds(seconds);

    public void Frames(int count) => World.Frames(count);

    /// <summary>Runs frames until a condition holds; false if it never did within the seconds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds * 60f; i++)
        {
            if (condition())
            {
                return true;
            }

            World.Frames(1);
        }

        return condition();
    }

    public void Dispose() => World.Dispose();
}

internal static class RectPoints
{
    public static Vector2 Centre(this Kerbside.Engine.UI.UiRect rect) => new(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
}
