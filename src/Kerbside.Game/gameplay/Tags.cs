namespace Kerbside.Game.Gameplay;

/// <summary>The tags and animation flags level scenes use to tell the car what it touched.</summary>
internal static class Tags
{
    public const string Obstacle = "B_Fail";
    public const string ParkedCar = "Car";
    public const string Barrier1Trigger = "B1_Trigger";
    public const string Barrier2Trigger = "B2_Trigger";
    public const string ParkPrompt = "Park_Proper";
    public const string Finish = "Finish";
    public const string Finish2 = "Finish_2";

    public const string Barrier1Open = "B1_Open";
    public const string Barrier2Open = "B2_Open";
    public const string ParkPromptShown = "Park_P";
}
