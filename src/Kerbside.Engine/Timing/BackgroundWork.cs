namespace Kerbside.Engine.Timing;

/// <summary>A piece of work running off the main thread; the main thread reads its result once it is done.</summary>
public sealed class BackgroundJob<T>
{
    private readonly Task<T> _task;

    internal BackgroundJob(Task<T> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The work's result; null with the exception's message in <see cref="Problem"/> when it threw.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    public string? Problem => _task.IsFaulted ? _task.Exception?.GetBaseException().Message : null;
}

/// <summary>
/// Long computations that must not stall a frame (planning a way into the bay) run on a worker
/// thread and hand back a result; they get their own copies of what they read and touch no scene
/// object. A run in real time (the window) picks a result up in the first frame after it is
/// ready. Every other run (headless, tests, benchmarks) is simulated: each frame first waits for
/// the work already started, so a result always lands in the same frame and a script plays out
/// the same every time.
/// </summary>
public sealed class BackgroundWork
{
    private readonly List<Task> _pending = new();

    internal BackgroundWork(bool realTime) => RealTime = realTime;

    /// <summary>Frames keep to the wall clock and never wait for the work.</summary>
    public bool RealTime { get; }

    /// <summary>Jobs started and not yet seen done by a frame.</summary>
    public int Pending => _pending.Count;

    /// <summary>Starts <paramref name="work"/> on a worker thread. Call from the main thread.</summary>
    public BackgroundJob<T> Run<T>(Func<T> work)
    {
        var task = Task.Run(work);
        _pending.Add(task);
        return new BackgroundJob<T>(task);
    }

    /// <summary>At the start of a frame: a simulated run waits for the work; either way finished jobs are let go.</summary>
    internal void BeforeFrame()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var task = _pending[i];
            if (!RealTime && !task.IsCompleted)
            {
                // A faulted task reports through its job; waiting here only must not throw.
                ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            }

            if (task.IsCompleted)
            {
                _pending.RemoveAt(i);
            }
        }
    }
}
