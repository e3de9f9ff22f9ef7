namespace HexMerge.Game.Tracking;

/// <summary>
/// The tracking section of a configuration entry: rule expressions and the track-server mirror switch.
/// Read by the reward-ad close rules and the attribution trackers.
/// </summary>
public sealed class TrackIoConfig
{
    public string? trackIOInitEval;
    public double RV10Ecpm;
    public List<string>? TrackIOEval;
    public List<string>? TrackIOEvents;
    public List<string>? ShuShuEval;
    public List<string>? ShuShuEvents;
    public bool OpenTamsuReYunTracker;
    public string? TamsuReYunTrackerUrl;
}
