namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The dashboard's gear selector: 0 selects the forward gear, 1 reverse. The driven car shifts
/// to whatever it says at its next physics step; the drive and reverse buttons and the keys'
/// shift out of a stop both go through it, so they never disagree.
/// </summary>
public sealed class GearSelector
{
    private int _value;

    public int Value
    {
        get => _value;
        set
        {
            var gear = value == CarModel.ReverseGear ? CarModel.ReverseGear : CarModel.ForwardGear;
            if (gear != _value)
            {
                _value = gear;
                Changes++;
            }
        }
    }

    /// <summary>How many times the value has changed: a watcher compares it to know a shift happened without being called.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether a text is a value the selector takes ("0" or "1").</summary>
    public static bool TryParse(string text, out int gear)
    {
        gear = text switch
        {
            "0" => CarModel.ForwardGear,
            "1" => CarModel.ReverseGear,
            _ => -1,
        };
        return gear >= 0;
    }
}
