namespace Kerbside.Engine.Platform;

/// <summary>
/// The per-user folders the game writes to: configuration (preferences, settings), data (logs,
/// caches) and pictures (screenshots). On Linux the XDG variables win; elsewhere, and when they are
/// unset, the platform's own folders. .NET reports an empty folder for some of them when running
/// as root or in a bare container, so every lookup ends at a folder under the home folder.
/// </summary>
/// <remarks>
/// The <c>…For</c> functions take the environment and the platform's folder lookup as arguments so
/// tests can feed them; the properties use the real ones.
/// </remarks>
public static class UserPaths
{
    private const string AppFolder = "kerbside";

    public static string ConfigFolder => ConfigFolderFor(Environment.GetEnvironmentVariable, PlatformFolder);

    public static string DataFolder => DataFolderFor(Environment.GetEnvironmentVariable, PlatformFolder);

    public static string PicturesFolder => PicturesFolderFor(Environment.GetEnvironmentVariable, PlatformFolder);

    /// <summary>$XDG_CONFIG_HOME/kerbside, else ApplicationData/kerbside, else $HOME/.config/kerbside.</summary>
    public static string ConfigFolderFor(Func<string, string?> env, Func<Environment.SpecialFolder, string?> platformFolder)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(platformFolder);
        var root = Absolute(env("XDG_CONFIG_HOME"))
            ?? Absolute(platformFolder(Environment.SpecialFolder.ApplicationData))
            ?? Path.Combine(Home(env, platformFolder), ".config");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>$XDG_DATA_HOME/kerbside, else LocalApplicationData/kerbside, else $HOME/.local/share/kerbside.</summary>
    public static string DataFolderFor(Func<string, string?> env, Func<Environment.SpecialFolder, string?> platformFolder)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(platformFolder);
        var root = Absolute(env("XDG_DATA_HOME"))
            ?? Absolute(platformFolder(Environment.SpecialFolder.LocalApplicationData))
            ?? Path.Combine(Home(env, platformFolder), ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>
    /// $XDG_PICTURES_DIR, else the platform's pictures folder when it exists, else
    /// DataFolder/screenshots (so a screenshot never creates a Pictures folder the player lacks).
    /// </summary>
    public static string PicturesFolderFor(Func<string, string?> env, Func<Environment.SpecialFolder, string?> platformFolder)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(platformFolder);
        return Absolute(env("XDG_PICTURES_DIR"))
            ?? Absolute(platformFolder(Environment.SpecialFolder.MyPictures))
            ?? Path.Combine(DataFolderFor(env, platformFolder), "screenshots");
    }

    // Configuration and data folders are created on first save, so they need not exist yet; the
    // pictures folder is only used when the player already has one.
    private static string PlatformFolder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(
            folder,
            folder == Environment.SpecialFolder.MyPictures
                ? Environment.SpecialFolderOption.None
                : Environment.SpecialFolderOption.DoNotVerify);

    private static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string?> platformFolder) =>
        Absolute(env("HOME"))
        ?? Absolute(platformFolder(Environment.SpecialFolder.UserProfile))
        // No home at all (a service account in a container): the temp folder is at least writable.
        ?? Path.GetTempPath();

    // The XDG rules say relative values are to be ignored; empty ones mean unset.
    private static string? Absolute(string? folder) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathFullyQualified(folder) ? folder : null;
}
