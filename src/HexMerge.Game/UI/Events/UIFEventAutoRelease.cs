using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Events;

/// <summary>
/// Holds subscription tokens for a component and releases them all when the component is destroyed, so a
/// window or panel never leaves handlers behind on events that outlive it.
/// </summary>
public class UIFEventAutoRelease : Behaviour
{
    public List<IRelease> releaseIDList { get; } = new();

    /// <summary>Keeps <paramref name="release"/> until this component is destroyed.</summary>
    public void AutoRelease(IRelease? release)
    {
        if (release is not null)
        {
            releaseIDList.Add(release);
        }
    }

    /// <summary>Releases every kept token in the order kept. Tokens are one-shot, so calling this again is harmless.</summary>
    public void RemoveAllListener()
    {
        foreach (var release in releaseIDList.ToArray())
        {
            try
            {
                release.Release();
            }
            catch (Exception e)
            {
                // One broken token must not keep the rest registered.
                Log.Exception(e, $"{GetType().Name}.RemoveAllListener");
            }
        }
    }

    protected override void OnDestroy() => RemoveAllListener();
}
