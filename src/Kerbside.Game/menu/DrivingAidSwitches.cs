using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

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
        var settings = GameSettings.Of(Engine.Settings);
        settings.ParkingSensors = !settings.ParkingSensors;
        Engine.Settings.Save();
        ShowLabels();
    }

    public void Guide_Fun()
    {
        var settings = GameSettings.Of(Engine.Settings);
        settings.HeadingGuide = !settings.HeadingGuide;
        Engine.Settings.Save();
        ShowLabels();
    }

    protected override void Start() => ShowLabels();

    private void ShowLabels()
    {
        var settings = GameSettings.Of(Engine.Settings);
        if (Sensors_btn is not null)
        {
            Sensors_btn.Label = settings.ParkingSensors ? "Parking sensors: on" : "Parking sensors: off";
        }

        if (Guide_btn is not null)
        {
            Guide_btn.Label = settings.HeadingGuide ? "Heading guide: on" : "Heading guide: off";
        }
    }
}
