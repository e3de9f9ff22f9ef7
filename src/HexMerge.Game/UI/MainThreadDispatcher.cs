using HexMerge.Engine.Timing;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.UI;

/// <summary>
/// Hands work from other threads (SDK callbacks, finished downloads) to the main loop. Work queued now runs
/// at the start of the next frame, in the order it was queued; work queued while the queue is being run
/// waits for the frame after, so a callback that re-queues itself cannot stall a frame. An entry that
/// throws is logged and the rest still run.
/// Read <see cref="SingletonBehaviour{T}.Instance"/> on the main thread (the game does at start) and keep
/// the reference for the worker: enqueueing itself is safe from any thread.
/// </summary>
public sealed class MainThreadDispatcher : SingletonBehaviour<MainThreadDispatcher>
{
    /// <summary>Runs <paramref name="action"/> once on the main thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Dispatcher.Enqueue(action);
    }

    /// <summary>Starts <paramref name="sequence"/> on the main thread, hosted by the dispatcher.</summary>
    public void Enqueue(IEnumerator<Wait?> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        World.Dispatcher.Enqueue(() =>
        {
            if (IsAlive)
            {
                StartSequence(sequence);
            }
            else
            {
                World.Sequences.Start(sequence);
            }
        });
    }
}
