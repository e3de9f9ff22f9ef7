using System.Runtime.InteropServices;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Runs jobs on threads of their own at a lower scheduling priority: work that only has to be ready soon
/// (the art, the sounds) then takes what the start's own threads (the window and GL device on the main
/// thread, the game's start beside it) leave of the cores, instead of an equal share with them.
/// </summary>
public static class BackgroundWork
{
    // Below normal, not idle: on a busy machine the painters must still finish what the first frame shows.
    private const int Niceness = 5;

    /// <summary>
    /// Starts <paramref name="jobs"/> in their order on <paramref name="threads"/> threads; the task ends when
    /// every job has run (faulted when any threw, after the others ran).
    /// </summary>
    public static Task Run(IReadOnlyList<Action> jobs, int threads, string name)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var failures = new List<Exception>();
        var next = -1;
        var running = threads;
        for (var t = 0; t < threads; t++)
        {
            var thread = new Thread(() =>
            {
                LowerPriority();
                for (var i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        jobs[i]();
                    }
                    catch (Exception e)
                    {
                        lock (failures)
                        {
                            failures.Add(e);
                        }
                    }
                }

                if (Interlocked.Decrement(ref running) == 0)
                {
                    if (failures.Count > 0)
                    {
                        done.SetException(failures);
                    }
                    else
                    {
                        done.SetResult();
                    }
                }
            })
            {
                IsBackground = true,
                Name = name,
            };
            thread.Start();
        }

        return done.Task;
    }

    private static void LowerPriority()
    {
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            if (OperatingSystem.IsLinux())
            {
                // The runtime leaves Linux threads at their priority; a thread may lower its own without rights.
                _ = setpriority(0, gettid(), Niceness);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or ThreadStateException or PlatformNotSupportedException)
        {
            // Left at normal priority: only slower to give way.
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();
}
