using System.Runtime.InteropServices;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop.Audio;

/// <summary>A clip made in native memory: an effect's 16-bit samples, or a loop's whole WAV file.</summary>
internal readonly record struct MadeClip(string Name, nint Data, int Bytes);

/// <summary>Makes one clip into native memory, using <paramref name="scratch"/> (<see cref="Synth.LongestLoop"/> samples) as it likes.</summary>
internal delegate MadeClip ClipRecipe(string name, Span<float> scratch);

/// <summary>
/// Makes the game's sounds on a worker thread while the window opens and the menu loads, so a
/// player does not wait half a second for the music before seeing anything: the effects first
/// (a few milliseconds of work), then the looped clips one at a time, a loop that something asked
/// for going next. The worker touches nothing but its own memory; the main thread takes what is
/// finished from completed tasks, at a frame boundary (<see cref="HandOver"/>).
/// </summary>
internal sealed unsafe class SoundMaker : IDisposable
{
    /// <summary>The clips that play as streams, in the order they are made unless one is asked for sooner.</summary>
    public static readonly string[] Loops = ["music_menu", "engine", "music_level", "music_night"];

    /// <summary>The short clips, loaded whole into the device.</summary>
    public static readonly string[] Effects = Array.FindAll(Synth.Names, name => !IsLoop(name));

    private readonly ClipRecipe _recipe;
    private readonly TaskCompletionSource<MadeClip[]> _effects = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<MadeClip>[] _loops = new TaskCompletionSource<MadeClip>[Loops.Length];

    // The main thread's view, changed only by HandOver: which loops it has taken.
    private readonly bool[] _handed = new bool[Loops.Length];
    private int _left = Loops.Length;
    private bool _effectsTaken;

    private readonly Task _work;
    private int _wanted = -1;

    // Whoever comes last of the worker's end and Dispose frees the memory.
    private readonly Lock _ending = new();
    private volatile bool _stopping;
    private bool _workDone;

    /// <summary>Starts making every clip with <paramref name="recipe"/> on a thread of its own.</summary>
    public SoundMaker(ClipRecipe recipe)
    {
        _recipe = recipe;
        for (var i = 0; i < _loops.Length; i++)
        {
            _loops[i] = new TaskCompletionSource<MadeClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        _work = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The game's own sounds, synthesised.</summary>
    public static SoundMaker Synthesising() => new(Synthesise);

    public static bool IsLoop(string clip) => Array.IndexOf(Loops, clip) >= 0;

    /// <summary>The worker's progress on one loop, for tests and for whoever must wait.</summary>
    public Task<MadeClip> Loop(string clip) => _loops[Array.IndexOf(Loops, clip)].Task;

    /// <summary>The effects, once made.</summary>
    public Task<MadeClip[]> EffectsMade => _effects.Task;

    /// <summary>Asks for a loop to be made before the others still waiting (the one already being made finishes first).</summary>
    public void Want(string clip) => Volatile.Write(ref _wanted, Array.IndexOf(Loops, clip));

    /// <summary>
    /// Main thread, once a frame: takes every loop the worker has finished since the last call and
    /// says how many it took. A loop that could not be made is said once in the log and stays silent.
    /// </summary>
    public int HandOver(Log log)
    {
        if (_left == 0)
        {
            return 0;
        }

        var taken = 0;
        for (var i = 0; i < _loops.Length; i++)
        {
            var task = _loops[i].Task;
            if (_handed[i] || !task.IsCompleted)
            {
                continue;
            }

            _handed[i] = true;
            _left--;
            if (task.IsCompletedSuccessfully)
            {
                taken++;
            }
            else if (task.Exception is { } failed)
            {
                log.Engine($"sound: \"{Loops[i]}\" could not be made ({failed.InnerException?.Message}); it stays silent");
            }
        }

        return taken;
    }

    /// <summary>A loop the main thread has taken (see <see cref="HandOver"/>); false while it is still being made.</summary>
    public bool TryGetLoop(string clip, out MadeClip loop)
    {
        var i = Array.IndexOf(Loops, clip);
        if (i >= 0 && _handed[i] && _loops[i].Task.IsCompletedSuccessfully)
        {
            loop = _loops[i].Task.Result;
            return true;
        }

        loop = default;
        return false;
    }

    /// <summary>
    /// The effects, once: null when they were taken already, or when they are not made yet and
    /// <paramref name="wait"/> is false. The caller owns their memory from then on (free each with
    /// <see cref="NativeMemory.Free"/>). Effects that could not be made are said in the log and
    /// come back as none.
    /// </summary>
    public MadeClip[]? TakeEffects(Log log, bool wait)
    {
        var task = _effects.Task;
        if (_effectsTaken || (!wait && !task.IsCompleted))
        {
            return null;
        }

        _effectsTaken = true;
        if (!task.IsCompleted)
        {
            // Made first and in milliseconds: by the time anything plays, almost always done.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }

        if (task.IsCompletedSuccessfully)
        {
            return task.Result;
        }

        if (task.Exception is { } failed)
        {
            log.Engine($"sound: the effects could not be made ({failed.InnerException?.Message}); they stay silent");
        }

        return [];
    }

    private void Work()
    {
        var scratch = NativeMemory.Alloc((nuint)Synth.LongestLoop, sizeof(float));
        try
        {
            MakeEffects(new Span<float>(scratch, Synth.LongestLoop));
            for (var n = 0; n < Loops.Length && !_stopping; n++)
            {
                var i = Next();
                try
                {
                    _loops[i].SetResult(_recipe(Loops[i], new Span<float>(scratch, Synth.LongestLoop)));
                }
                catch (Exception e)
                {
                    _loops[i].SetException(e);
                }
            }
        }
        finally
        {
            NativeMemory.Free(scratch);
            _effects.TrySetCanceled();
            foreach (var loop in _loops)
            {
                loop.TrySetCanceled();
            }

            WorkDone();
        }
    }

    private void MakeEffects(Span<float> scratch)
    {
        var made = new MadeClip[Effects.Length];
        var count = 0;
        try
        {
            for (; count < made.Length && !_stopping; count++)
            {
                made[count] = _recipe(Effects[count], scratch);
            }
        }
        catch (Exception e)
        {
            Free(made.AsSpan(0, count));
            _effects.SetException(e);
            return;
        }

        if (count < made.Length)
        {
            // Stopped part way: nobody will take them.
            Free(made.AsSpan(0, count));
            return;
        }

        _effects.SetResult(made);
    }

    // The loop asked for, if it still waits; otherwise the first still waiting, in order.
    private int Next()
    {
        var wanted = Volatile.Read(ref _wanted);
        if (wanted >= 0 && !_loops[wanted].Task.IsCompleted)
        {
            return wanted;
        }

        for (var i = 0; i < _loops.Length; i++)
        {
            if (!_loops[i].Task.IsCompleted)
            {
                return i;
            }
        }

        return 0;
    }

    private static MadeClip Synthesise(string name, Span<float> scratch)
    {
        var samples = Synth.Make(name, scratch);
        if (IsLoop(name))
        {
            // A stream reads its file while it plays, so the file lives in memory that stays put.
            var length = Synth.WavBytes(samples.Length);
            var wav = (nint)NativeMemory.Alloc((nuint)length);
            Synth.WriteWav(samples, new Span<byte>((void*)wav, length));
            return new MadeClip(name, wav, length);
        }

        var bytes = samples.Length * sizeof(short);
        var pcm = (nint)NativeMemory.Alloc((nuint)bytes);
        Synth.WritePcm16(samples, new Span<byte>((void*)pcm, bytes));
        return new MadeClip(name, pcm, bytes);
    }

    public static void Free(ReadOnlySpan<MadeClip> clips)
    {
        foreach (var clip in clips)
        {
            NativeMemory.Free((void*)clip.Data);
        }
    }

    /// <summary>
    /// Stops the worker after the clip it is making and frees every loop and any effects nobody
    /// took, or leaves that to the worker when it is still making one: a player who quits at once
    /// does not wait for a loop nobody will hear. Voices streaming a loop must be released first.
    /// </summary>
    public void Dispose()
    {
        lock (_ending)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            if (!_workDone)
            {
                return;
            }
        }

        FreeAll();
    }

    // The worker's last act: the memory is freed here when the maker was disposed meanwhile.
    private void WorkDone()
    {
        lock (_ending)
        {
            _workDone = true;
            if (!_stopping)
            {
                return;
            }
        }

        FreeAll();
    }

    private void FreeAll()
    {
        if (!_effectsTaken && _effects.Task.IsCompletedSuccessfully)
        {
            _effectsTaken = true;
            Free(_effects.Task.Result);
        }

        foreach (var loop in _loops)
        {
            if (loop.Task.IsCompletedSuccessfully)
            {
                NativeMemory.Free((void*)loop.Task.Result.Data);
            }
        }
    }

    /// <summary>Whether the worker has ended (everything made, or stopped), for tests.</summary>
    public bool WorkerEnded => _work.IsCompleted;
}
