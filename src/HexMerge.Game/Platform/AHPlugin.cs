namespace HexMerge.Game.Platform;

/// <summary>
/// The native helper that adds ad parameters to ad-show events. The desktop has no such layer: it starts
/// without doing anything and has no extra parameters to give.
/// </summary>
public sealed class AHPlugin
{
    private static readonly AHPlugin instance = new();

    private AHPlugin()
    {
    }

    public static AHPlugin getInstance() => instance;

    public void init()
    {
    }

    /// <summary>A JSON object text of extra ad parameters; empty when there are none.</summary>
    public string getAHParams() => "";
}
