using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>Small builders the puzzle's panels and buttons share, so every panel has the same look.</summary>
public static class PanelKit
{
    /// <summary>Ink of titles and numbers on the light panel face.</summary>
    public static readonly Color Ink = Color.FromHex("#5A3D9A");

    /// <summary>Softer ink for captions.</summary>
    public static readonly Color SoftInk = Color.FromHex("#8A76B8");

    public static readonly Color Dim = new(0.05f, 0.02f, 0.12f, 0.66f);

    public static GameObject Child(Transform parent, string name, Vector2 at) => parent.Node(name, at.X, at.Y).GameObject;

    public static Image Image(Transform parent, string name, Sprite? sprite, Vector2 size, Vector2 at, Color? color = null) =>
        parent.Image(name, size, color, sprite).At(at.X, at.Y);

    public static Image Icon(Transform parent, string name, PanelLook look, IconKind kind, Vector2 size, Vector2 at)
    {
        var icon = Image(parent, name, look.Icon(kind), size, at);
        icon.PreserveAspect = true;
        return icon;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize, Vector2 at, Vector2 size, Color color)
    {
        var label = parent.Label(name, text, fontSize, size, color).At(at.X, at.Y);
        label.Bold = true;
        label.BestFit = true;
        return label;
    }

    /// <summary>A full-screen dim layer that also keeps the pointer off everything below the panel.</summary>
    public static Image Mask(Transform parent)
    {
        var mask = Image(parent, "mask", null, new Vector2(BoardScene.CanvasWidth * 2, BoardScene.CanvasHeight * 2), Vector2.Zero, Dim);
        mask.RaycastTarget = true;
        return mask;
    }

    /// <summary>
    /// A panel's frame under the parent: its root, the mask, and the content root with the card that catches
    /// presses on the panel's face. The content root is the one the show animation scales.
    /// </summary>
    public static (GameObject Root, Transform Content) Card(Transform parent, string name, PanelLook look, Vector2 contentAt, Vector2 cardSize)
    {
        var root = Child(parent, name, Vector2.Zero);
        Mask(root.Transform);
        var content = Child(root.Transform, "animRoot", contentAt);
        var card = Image(content.Transform, "card", look.Panel, cardSize, Vector2.Zero, look.Panel is null ? Color.FromHex("#F4EEFF") : null);
        card.RaycastTarget = true;
        return (root, content.Transform);
    }

    /// <summary>An image in one of the art's button styles; without art, a flat shape in the style's colour.</summary>
    public static Image StyledImage(Transform parent, string name, PanelLook look, ButtonStyle style, Vector2 size, Vector2 at) =>
        Image(parent, name, look.Button(style), size, at, look.Button(style) is null ? UiArt.ButtonColor(style) : null);

    /// <summary>A raised button of one of the art's styles with a caption (and an optional icon left of it).</summary>
    public static Button TextButton(Transform parent, string name, PanelLook look, ButtonStyle style, string text, Vector2 size, Vector2 at, IconKind? icon = null)
    {
        var image = StyledImage(parent, name, look, style, size, at);
        image.RaycastTarget = true;
        var button = image.AddComponent<Button>();
        var textAt = new Vector2(0, 4);
        var textSize = new Vector2(size.X - 60, size.Y * 0.6f);
        if (icon is { } kind)
        {
            var iconSize = size.Y * 0.5f;
            Icon(image.Transform, "icon", look, kind, new Vector2(iconSize, iconSize), new Vector2(-size.X / 2 + 30 + iconSize / 2, 4));
            textAt = new Vector2(iconSize / 2 + 10, 4);
            textSize = new Vector2(size.X - iconSize - 80, size.Y * 0.6f);
        }

        var label = Label(image.Transform, "text", text, size.Y * 0.36f, textAt, textSize, Color.White);
        label.Shadow = new Color(0, 0, 0, 0.3f);
        return button;
    }

    /// <summary>A round button showing one white glyph on a coloured disc.</summary>
    public static Button RoundButton(Transform parent, string name, PanelLook look, IconKind icon, float diameter, Vector2 at, Color disc)
    {
        var image = Image(parent, name, look.Circle, new Vector2(diameter, diameter), at, disc);
        var button = IconButtonOn(image, look, icon, diameter * 0.62f);
        return button;
    }

    /// <summary>A square raised button of the art's style carrying one icon.</summary>
    public static Button IconButton(Transform parent, string name, PanelLook look, ButtonStyle style, IconKind icon, float side, Vector2 at)
    {
        var image = StyledImage(parent, name, look, style, new Vector2(side, side), at);
        return IconButtonOn(image, look, icon, side * 0.58f);
    }

    private static Button IconButtonOn(Image disc, PanelLook look, IconKind icon, float iconSide)
    {
        disc.RaycastTarget = true;
        var button = disc.AddComponent<Button>();
        Icon(disc.Transform, "icon", look, icon, new Vector2(iconSide, iconSide), new Vector2(0, 4));
        return button;
    }
}
