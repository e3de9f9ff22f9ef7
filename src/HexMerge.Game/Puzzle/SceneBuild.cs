using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The two builders the game screen and the level-up panel lay their pieces out with, so a sprite, a size
/// and a position read the same wherever a piece of the board's look is placed.
/// </summary>
internal static class SceneBuild
{
    /// <summary>An image of the sprite (none draws a flat shape) at the given size and position.</summary>
    public static Image AddImage(Transform parent, string name, Sprite? sprite, Vector2 size, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = size;
        return image;
    }

    /// <summary>A bold white label; callers tint or outline it where the look asks for it.</summary>
    public static Label AddLabel(Transform parent, string name, Vector2 at, Vector2 size, float fontSize)
    {
        var label = parent.Label(name, "", fontSize, size, Color.White).At(at.X, at.Y);
        label.Bold = true;
        return label;
    }
}
