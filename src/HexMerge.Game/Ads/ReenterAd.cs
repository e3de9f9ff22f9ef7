using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.UI;

namespace HexMerge.Game.Ads;

/// <summary>
/// Shows the app-open ad again when the game comes back to the foreground. One per world, kept for the life of
/// the world; it holds the one foreground listener and wires it to the world's focus and pause events.
/// </summary>
public sealed class ReenterAd
{
    private readonly World world;

    private ReenterAd(World world) => this.world = world;

    public SplashApplicationStateListener? listener { get; private set; }

    public static ReenterAd Of(World world)
    {
        return SingletonRegistry.State<ReenterAd>(world, typeof(ReenterAd), static w => new ReenterAd(w));
    }

    /// <summary>Takes <paramref name="stateListener"/> unless one is already held.</summary>
    public void Listen(SplashApplicationStateListener stateListener)
    {
        if (listener is not null)
        {
            return;
        }

        listener = stateListener;
        world.FocusChanged += hasFocus =>
        {
            if (hasFocus)
            {
                stateListener.onForeground();
            }
        };
        world.PauseChanged += paused =>
        {
            if (!paused)
            {
                stateListener.onForeground();
            }
        };
    }
}

/// <summary>
/// Hears that the game is in the foreground again and asks for the app-open ad on the main thread. Focus and
/// resume both report it; the ad manager's minimum interval keeps that to one ad.
/// </summary>
public sealed class SplashApplicationStateListener
{
    private readonly World world;

    public SplashApplicationStateListener(World world) => this.world = world;

    public void onForeground()
    {
        Log.Info("SplashApplicationStateListener onForeground");
        world.Dispatcher.Enqueue(() =>
        {
            using var scope = world.MakeCurrent();
            AdManager.Instance?.showSplash();
        });
    }
}
