using Kerbside.Engine.Core;

namespace Kerbside.Game.SceneExtras;

/// <summary>
/// Temporary way back to the menu from a level scene, until the level's own menu with its
/// "Home" button is built: loads the first scene by build index.
/// </summary>
public sealed class PlaceholderHome : Component
{
    public void Home() => Engine.Scenes.Load(0);
}
