using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menu;

/// <summary>
/// The settings panel's two switches for the driving aids, the parking sensors and the heading
/// guide. Both are kept in the settings file, saved at once, and read by every level.
/// </summary>
public sealed class DrivingAidSwitches : Component
{
    public Button? Sensors_btn;
    public Button? Guide_btn;

    public void Sensors_Fun()
    {
        Engine.Settings.ParkingSensors = !Engine.Settings.ParkingSensors;
        Engine.Settings.Save();
        ShowLabels();
    }

    public void Guide_Fun()
    {
        Engine.Settings.HeadingGuide = !Engine.Settings.HeadingGuide;
        Engine.Settings.Save();
        ShowLabels();
    }

    protected override void Start() => ShowLabels();

    private void ShowLabels()
    {
        if (Sensors_btn is not null)
        {
            Sensors_btn.Label = Engine.Settings.ParkingSensors ? "Parking sensors: on" : "Parking sensors: off";
        }

        if (Guide_btn is not null)
        {
            Guide_btn.Label = Engine.Settings.HeadingGuide ? "Heading guide: on" : "Heading guide: off";
        }
    }
}
