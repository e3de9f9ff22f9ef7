using System.Globalization;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Tips;

/// <summary>Shows the frame rate on its label, measured over <see cref="updateInterval"/> of real time.</summary>
public sealed class FpsDisplay : Behaviour
{
    private int frames;
    private double lastInterval;

    public float updateInterval { get; set; } = 0.5f;

    public float fps { get; private set; }

    public Label? Label { get; set; }

    protected override void Start()
    {
        Label ??= GetComponent<Label>();
        lastInterval = World.Time.UnscaledTime;
        frames = 0;
    }

    protected override void Update()
    {
        frames++;
        var now = World.Time.UnscaledTime;
        var elapsed = now - lastInterval;
        if (elapsed > updateInterval)
        {
            fps = (float)(frames / elapsed);
            if (Label is not null)
            {
                Label.Text = "FPS：" + ((int)fps).ToString(CultureInfo.InvariantCulture);
            }

            frames = 0;
            lastInterval = now;
        }
    }
}
