using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Ads;

/// <summary>
/// Plays batches of actions one after the other, <see cref="BatchInterval"/> apart: each batch runs its start
/// actions, then starts its animations, and the next batch follows without waiting for them, so waves of
/// effects overlap the way a chain of merges should.
/// </summary>
public sealed class QueueActionManager : SingletonBehaviour<QueueActionManager>
{
    public const float BatchInterval = 0.065f;

    /// <summary>The batch being run.</summary>
    public List<QueueAction>? invokingQueueActions { get; private set; }

    /// <summary>Batches waiting to run, in order.</summary>
    public List<List<QueueAction>> notInvokeQueueActions { get; } = new();

    public void AppendAction(List<QueueAction> batch) => notInvokeQueueActions.Add(batch);

    public bool checkEmptyAction() => notInvokeQueueActions.Count == 0;

    /// <summary>True when every entry of the current batch has finished its animation.</summary>
    public bool isComplete() => invokingQueueActions is null || invokingQueueActions.TrueForAll(a => a is null || a.isIeOver);

    /// <summary>
    /// Runs every pending batch, also those appended while it runs, then empties the list. The caller waits for
    /// it (<c>yield return Wait.Until(StartSequence(...))</c>); the animations it starts may outlive it.
    /// </summary>
    public IEnumerator<Wait?> ExecuteAllActions()
    {
        // Two runs at once would play the same batches twice and clear the list under each other; a second
        // caller waits for the run in progress, which also picks up the batches it appended.
        while (isExecuting)
        {
            yield return Wait.NextFrame;
        }

        isExecuting = true;
        try
        {
            for (var i = 0; i < notInvokeQueueActions.Count; i++)
            {
                invokingQueueActions = notInvokeQueueActions[i];
                if (invokingQueueActions is null)
                {
                    continue;
                }

                RunBatch(invokingQueueActions);
                yield return Wait.Seconds(BatchInterval);
            }

            notInvokeQueueActions.Clear();
        }
        finally
        {
            isExecuting = false;
        }
    }

    /// <summary>True while <see cref="ExecuteAllActions"/> runs.</summary>
    public bool isExecuting { get; private set; }

    private void RunBatch(List<QueueAction> batch)
    {
        var entries = batch.ToArray();
        foreach (var entry in entries)
        {
            if (entry?.StartAction is null)
            {
                continue;
            }

            try
            {
                entry.StartAction();
            }
            catch (Exception e)
            {
                // One broken effect must not stop the rest of the wave.
                Log.Exception(e, "QueueAction start action");
            }
        }

        foreach (var entry in entries)
        {
            if (entry?.ienumerator is { } animation)
            {
                StartSequence(animation);
            }
        }
    }
}
