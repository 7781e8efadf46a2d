using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Menu;

/// <summary>What the garage knows of one of its cars beyond the model: its price, its name, and where its tuning is.</summary>
public sealed class VehicleProperty : Component
{
    /// <summary>Points it costs to buy the car; 0 for the car every player starts with. A scene may not make it negative.</summary>
    [ValueRange(0, int.MaxValue)]
    public int Price;

    /// <summary>Room for more per-car data; nothing reads it yet.</summary>
    public GameObject? properties;

    /// <summary>The car's name as the garage shows it ("Hatchback").</summary>
    public string DisplayName = string.Empty;

    /// <summary>
    /// The car's factory paint: the colour of its own body material, "Car_N_M" by its car number,
    /// which every part wearing the body paint ("Body_Paint" in the car's model) is given.
    /// </summary>
    public Rgba Paint = new(242, 242, 242);

    /// <summary>The drivable prefab whose tuning the garage's facts are read from ("drivable_hatch").</summary>
    public string Drivable = string.Empty;
}
