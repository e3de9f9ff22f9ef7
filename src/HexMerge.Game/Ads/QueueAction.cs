using HexMerge.Engine.Timing;

namespace HexMerge.Game.Ads;

/// <summary>One entry of a batch: something to do at once and an animation to start with it.</summary>
public sealed class QueueAction
{
    public QueueAction()
    {
    }

    public QueueAction(Action? startAction, IEnumerator<Wait?>? animation, Action? endAction = null)
    {
        StartAction = startAction;
        ienumerator = animation;
        EndAction = endAction;
    }

    public Action? StartAction { get; set; }

    /// <summary>Kept for the animation's own use; the runner never calls it.</summary>
    public Action? EndAction { get; set; }

    /// <summary>The animation, run as an independent sequence.</summary>
    public IEnumerator<Wait?>? ienumerator { get; set; }

    /// <summary>Set by the animation when it has finished.</summary>
    public bool isIeOver { get; set; }
}
