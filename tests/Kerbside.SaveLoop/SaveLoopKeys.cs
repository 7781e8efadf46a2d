using System.Globalization;

namespace Kerbside.SaveLoop;

/// <summary>
/// What the save loop writes, shared with the crash test that checks it (the test compiles this
/// file in too). Every key is written with the same counter in one save, so a file that holds two
/// different values was torn.
/// </summary>
internal static class SaveLoopKeys
{
    public const string ReadyLine = "ready";
    public const string FloatKey = "progress";

    /// <summary>A few awkward keys, then enough filler that one save is several kilobytes.</summary>
    public static readonly string[] IntKeys = Build();

    private static string[] Build()
    {
        var keys = new List<string> { "level", "City parking", "Car_Sticker_1", "ünïcode ключ 🚗" };
        for (var i = 0; i < 200; i++)
        {
            keys.Add("filler " + i.ToString("D3", CultureInfo.InvariantCulture));
        }

        return keys.ToArray();
    }
}
