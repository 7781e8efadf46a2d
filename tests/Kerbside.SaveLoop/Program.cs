using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.SaveLoop;

/// <summary>
/// Sets every key to the same growing counter and saves the store, forever, printing "ready" after
/// the first save. The crash test kills it at random moments and checks the file it leaves.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var log = new Log(Console.Out);
        if (args.Length != 1)
        {
            log.Game("usage: Kerbside.SaveLoop STORE_PATH");
            return 2;
        }

        var store = PreferenceStore.Open(args[0], log);
        var counter = store.GetInt(SaveLoopKeys.IntKeys[0]);
        var ready = false;
        while (true)
        {
            counter++;
            foreach (var key in SaveLoopKeys.IntKeys)
            {
                store.SetInt(key, counter);
            }

            store.SetFloat(SaveLoopKeys.FloatKey, counter);
            store.Save();
            if (!ready)
            {
                log.Game(SaveLoopKeys.ReadyLine);
                ready = true;
            }
        }
    }
}
