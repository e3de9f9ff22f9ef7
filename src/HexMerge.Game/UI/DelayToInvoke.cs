using HexMerge.Engine.Timing;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.UI;

/// <summary>Runs an action once, after a delay of game time or on the next frame. Pending calls cannot be cancelled.</summary>
public sealed class DelayToInvoke : SingletonBehaviour<DelayToInvoke>
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/>; even a delay of 0 waits for a later frame.</summary>
    public void StartDelayToInvokeDo(Action? action, float delaySeconds)
    {
        if (action is not null)
        {
            StartSequence(DelayThenInvoke(action, Wait.Seconds(Math.Max(0, delaySeconds))));
        }
    }

    public void StartDelayToInvokeDoNextFrame(Action? action)
    {
        if (action is not null)
        {
            StartSequence(DelayThenInvoke(action, Wait.NextFrame));
        }
    }

    private static IEnumerator<Wait?> DelayThenInvoke(Action action, Wait wait)
    {
        yield return wait;
        action();
    }
}
