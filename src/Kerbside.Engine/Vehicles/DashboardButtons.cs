using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The dashboard's drive and reverse buttons. One of the two shows at a time, the one that
/// shifts to the other gear; a press sets the gear selector and plays the scene's gear sound.
/// When the keys shift out of a stop the buttons follow the selector, without the sound.
/// </summary>
[OnePerObject]
public sealed class DashboardButtons : Component
{
    /// <summary>The drive button (shown while reverse is selected) and the reverse button.</summary>
    public GameObject? Drive_btn;
    public GameObject? Reverse_btn;

    /// <summary>The scene's own gear-change sound; none set means a silent press.</summary>
    public AudioSource? Gear_Sound;

    private int _shownFor = -1;
    private int _seenChanges = -1;

    public GearSelector GearSelector => Engine.Vehicles.GearSelector;

    /// <summary>Bound to the drive button: the forward gear.</summary>
    public void Drive() => Press(CarModel.ForwardGear);

    /// <summary>Bound to the reverse button: reverse.</summary>
    public void Reversee() => Press(CarModel.ReverseGear);

    protected override void Start() => Follow();

    protected override void Update()
    {
        if (GearSelector.Changes != _seenChanges)
        {
            Follow();
        }
    }

    private void Press(int gear)
    {
        GearSelector.Value = gear;
        ShowFor(gear);
        _seenChanges = GearSelector.Changes;
        if (Gear_Sound.IsLive())
        {
            Gear_Sound.Play();
        }
    }

    private void Follow()
    {
        _seenChanges = GearSelector.Changes;
        ShowFor(GearSelector.Value);
    }

    private void ShowFor(int gear)
    {
        if (_shownFor == gear && Drive_btn?.ActiveSelf == (gear == CarModel.ReverseGear))
        {
            return;
        }

        _shownFor = gear;
        Drive_btn?.SetActive(gear == CarModel.ReverseGear);
        Reverse_btn?.SetActive(gear != CarModel.ReverseGear);
    }
}
