namespace Kerbside.Game;

/// <summary>Marker for the assembly that holds the game's components, so the scene loader can find them by name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
