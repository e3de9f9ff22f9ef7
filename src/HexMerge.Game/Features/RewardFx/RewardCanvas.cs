using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle.Panels;

namespace HexMerge.Game.Features.RewardFx;

/// <summary>
/// The shared fit of the reward windows: each window's canvas matches the screen's height when the screen
/// is wide for a phone (height ÷ width under 1.35) and its width otherwise, and full-screen backgrounds
/// cover the canvas without distortion.
/// </summary>
public static class RewardCanvas
{
    /// <summary>Gives a window root its canvas fit for the device's screen.</summary>
    public static CanvasLivesFix Apply(Behaviour windowRoot)
    {
        var fit = windowRoot.GetComponent<CanvasLivesFix>() ?? windowRoot.AddComponent<CanvasLivesFix>();
        var platform = PlatformSettings.Current;
        fit.screenSize = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        return fit;
    }

    /// <summary>Makes a background image cover its canvas, keeping the sprite's proportions.</summary>
    public static Image FullScreen(Image background)
    {
        if (background.GetComponent<ImageAutoSize>() is null)
        {
            background.AddComponent<ImageAutoSize>();
        }

        return background;
    }
}
