using HexMerge.Engine;

namespace HexMerge.Game.UI.Events;

/// <summary>
/// The game-wide named events and keys. The event objects belong to the current world: they are made the
/// first time a world asks for them and live as long as it does.
/// </summary>
public static class TamsuBroadcastEvent
{
    public const string EVENT_RETENTION_1_DAY = "EVENT_RETENTION_1_DAY";
    public const string EVENT_RETENTION_3_DAY = "EVENT_RETENTION_3_DAY";
    public const string EVENT_RETENTION_7_DAY = "EVENT_RETENTION_7_DAY";
    public const string EVENT_AD_VIEW = "EVENT_AD_VIEW";
    public const string EVENT_AD_CLICK = "EVENT_AD_CLICK";
    public const string EVENT_KEY_INAPP_ACTION = "EVENT_KEY_INAPP_ACTION";
    public const string ADJUST_REWARD_COUNT = "ADJUST_REWARD_COUNT";
    public const string ADJUST_FIRST_LOGIN = "ADJUST_FIRST_LOGIN";

    /// <summary>Raised when the loading screen closes after start-up.</summary>
    public static FEvent TMLoginEvent => For(World.Current).TMLoginEvent;

    /// <summary>Raised when a rewarded ad reports that it is shown.</summary>
    public static FEvent TMShowRewardEvent => For(World.Current).TMShowRewardEvent;

    /// <summary>Raised when a rewarded ad reports a click.</summary>
    public static FEvent TMClickRewardEvent => For(World.Current).TMClickRewardEvent;

    /// <summary>The named events of <paramref name="world"/>.</summary>
    public static Events For(World world)
    {
        // The per-world table is shared with families that may be read off the main thread.
        return SingletonRegistry.State<Events>(world, typeof(TamsuBroadcastEvent), static _ => new Events());
    }

    /// <summary>One world's set of named events.</summary>
    public sealed class Events
    {
        internal Events()
        {
        }

        public FEvent TMLoginEvent { get; } = new();

        public FEvent TMShowRewardEvent { get; } = new();

        public FEvent TMClickRewardEvent { get; } = new();
    }
}
