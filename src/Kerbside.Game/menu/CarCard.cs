using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menu;

/// <summary>
/// The garage's card for the shown car: its name, what sets it apart among the six, its length,
/// width, top speed and turning circle, and a "Selected" badge on the car the player drives.
/// The garage fills it as it pages; the texts change only then.
/// </summary>
public sealed class CarCard : Component
{
    public Text? Name_Txt;
    public Text? Tagline_Txt;
    public Text? Length_Txt;
    public Text? Width_Txt;
    public Text? Top_Speed_Txt;
    public Text? Turning_Txt;
    public GameObject? Selected_Badge;

    /// <summary>The line that says a press of Select chose the car, shown for a moment.</summary>
    public GameObject? Select_Notice;
    public Text? Select_Notice_Txt;

    public void Show(string name, string tagline, CarStats? stats)
    {
        Set(Name_Txt, name);
        Set(Tagline_Txt, tagline);
        Set(Length_Txt, stats?.LengthText ?? "–");
        Set(Width_Txt, stats?.WidthText ?? "–");
        Set(Top_Speed_Txt, stats?.TopSpeedText ?? "–");
        Set(Turning_Txt, stats?.TurningText ?? "–");
    }

    public void ShowSelected(bool selected) => Selected_Badge?.SetActive(selected);

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
