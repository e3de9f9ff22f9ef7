using System.Globalization;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Tips;

/// <summary>Shows the frame rate on its label, measured over <see cref="updateInterval"/> of real time.</summary>
public sealed class FpsDisplay : Behaviour
{
    private int frames;
    private double lastInterval = double.NaN;

    public float updateInterval { get; set; } = 0.5f;

    public float fps { get; private set; }

    public Label? Label { get; set; }

    protected override void Start() => Label ??= GetComponent<Label>();

    protected override void Update()
    {
        var now = World.Time.UnscaledTime;
        if (double.IsNaN(lastInterval))
        {
            // The first frame only marks the start: a frame counts once time has passed since the mark.
            lastInterval = now;
            return;
        }

        frames++;
        var elapsed = now - lastInterval;
        if (elapsed > updateInterval)
        {
            fps = (float)(frames / elapsed);
            if (Label is not null)
            {
                Label.Text = "FPS：" + ((int)Math.Round(fps)).ToString(CultureInfo.InvariantCulture);
            }

            frames = 0;
            lastInterval = now;
        }
    }
}
