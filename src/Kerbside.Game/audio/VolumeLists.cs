using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Audio;

internal static class VolumeLists
{
    /// <summary>Gives every live source of a list the volume, in list order.</summary>
    public static void Apply(AudioSource?[] sources, float volume)
    {
        foreach (var source in sources)
        {
            if (source.IsLive())
            {
                source.Volume = volume;
            }
        }
    }
}
