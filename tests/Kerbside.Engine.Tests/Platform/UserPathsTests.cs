/*
 * Checks the order in which UserPaths picks the config, data and pictures folders: XDG variable,
 * platform folder, home folder, then the temp folder. The table tests describe a machine as two
 * short strings, which Resolve parses with Pairs and turns into two lookup functions for
 * UserPaths. Native converts the expected and the supplied paths alike, so one table serves
 * Windows and the other systems. The last test reads the folders of the machine it runs on.
 */
using Kerbside.Engine.Platform;

namespace Kerbside.Engine.Tests.Platform;

public class UserPathsTests
{
    private static readonly string Temp = Path.GetTempPath();

    /// <summary>
    /// Public because the public test methods take it as a parameter, which the compiler would
    /// refuse for a less visible type.
    /// </summary>
    public enum Folder
    {
        Config,
        Data,
        Pictures,
    }

    // env and platform are "NAME=value" pairs separated by ';'. An absent name is unset.
    [Theory]
    [InlineData(Folder.Config, "XDG_CONFIG_HOME=/xdg/config;HOME=/home/p", "ApplicationData=/plat/config", "/xdg/config/kerbside")]
    [InlineData(Folder.Config, "XDG_CONFIG_HOME=;HOME=/home/p", "ApplicationData=/plat/config", "/plat/config/kerbside")]
    [InlineData(Folder.Config, "XDG_CONFIG_HOME=relative/dir;HOME=/home/p", "ApplicationData=/plat/config", "/plat/config/kerbside")]
    [InlineData(Folder.Config, "HOME=/home/p", "ApplicationData=", "/home/p/.config/kerbside")]
    [InlineData(Folder.Config, "", "UserProfile=/users/p", "/users/p/.config/kerbside")]
    [InlineData(Folder.Data, "XDG_DATA_HOME=/xdg/data;HOME=/home/p", "LocalApplicationData=/plat/data", "/xdg/data/kerbside")]
    [InlineData(Folder.Data, "XDG_DATA_HOME=;HOME=/home/p", "LocalApplicationData=/plat/data", "/plat/data/kerbside")]
    [InlineData(Folder.Data, "HOME=/home/p", "", "/home/p/.local/share/kerbside")]
    [InlineData(Folder.Pictures, "XDG_PICTURES_DIR=/xdg/pics;HOME=/home/p", "MyPictures=/plat/pics", "/xdg/pics")]
    [InlineData(Folder.Pictures, "HOME=/home/p", "MyPictures=/plat/pics", "/plat/pics")]
    [InlineData(Folder.Pictures, "HOME=/home/p", "MyPictures=", "/home/p/.local/share/kerbside/screenshots")]
    [InlineData(Folder.Pictures, "XDG_DATA_HOME=/xdg/data", "", "/xdg/data/kerbside/screenshots")]
    public void Folders_follow_xdg_then_the_platform_then_the_home_folder(Folder folder, string env, string platform, string expected)
    {
        Assert.Equal(Native(expected), Resolve(folder, env, platform));
    }

    [Theory]
    [InlineData(Folder.Config, ".config/kerbside")]
    [InlineData(Folder.Data, ".local/share/kerbside")]
    [InlineData(Folder.Pictures, ".local/share/kerbside/screenshots")]
    public void Without_any_home_folder_the_temp_folder_is_used(Folder folder, string below)
    {
        // With both strings empty each lookup returns null, so neither a variable nor a platform
        // folder can supply a base.
        Assert.Equal(Path.Combine(Temp, Native(below)), Resolve(folder, "", ""));
    }

    [Fact]
    public void The_real_folders_are_absolute_paths()
    {
        // The second argument is the failure message, so a failing run shows the path itself.
        Assert.True(Path.IsPathFullyQualified(UserPaths.ConfigFolder), UserPaths.ConfigFolder);
        Assert.True(Path.IsPathFullyQualified(UserPaths.DataFolder), UserPaths.DataFolder);
        Assert.True(Path.IsPathFullyQualified(UserPaths.PicturesFolder), UserPaths.PicturesFolder);
    }

    private static string Resolve(Folder folder, string env, string platform)
    {
        var variables = Pairs(env);
        var folders = Pairs(platform);
        string? Env(string name) => variables.GetValueOrDefault(name);
        // The enum value's name is the key, so SpecialFolder.ApplicationData finds
        // "ApplicationData=/plat/config". A name missing from the table gives null, while
        // "ApplicationData=" gives an empty string; the table holds both cases. Pairs has already
        // run Native on the value, and running it again changes nothing.
        string? PlatformFolder(Environment.SpecialFolder f) => folders.GetValueOrDefault(f.ToString()) is { } path ? Native(path) : null;
        return folder switch
        {
            Folder.Config => UserPaths.ConfigFolderFor(Env, PlatformFolder),
            Folder.Data => UserPaths.DataFolderFor(Env, PlatformFolder),
            _ => UserPaths.PicturesFolderFor(Env, PlatformFolder),
        };
    }

    private static Dictionary<string, string> Pairs(string text)
    {
        var pairs = new Dictionary<string, string>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so a value may hold more of them. "XDG_CONFIG_HOME=" is
            // stored with an empty value, which differs from leaving the name out. An entry
            // without '=' makes the index -1 and the slice below throws.
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            pairs[pair[..equals]] = Native(pair[(equals + 1)..]);
        }

        return pairs;
    }

    // The table is written with '/' paths; on Windows a rooted path needs a drive.
    private static string Native(string path) =>
        OperatingSystem.IsWindows() && path.StartsWith('/') ? "C:" + path.Replace('/', '\\') : path.Replace('/', Path.DirectorySeparatorChar);
}
