using Kerbside.Engine.Core;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// What a level file says about itself beside its layout: the name and one-line tip the level
/// shows as it starts, and the coins it pays when won (the scene's reward list reads them).
/// </summary>
public sealed class LevelInfo : Component
{
    public string Title = "";
    public string Tip = "";
    public int Reward;
}
