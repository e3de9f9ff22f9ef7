/*
 * Builds one static test picture, a single object tree under a root canvas, plus a turning tile
 * and a short sound. Build places everything through the Image and Text helpers, which hang a new
 * object under a parent at a position relative to it. The sprites are computed rather than loaded:
 * RoundedRect, Circle and Hexagon each give Paint a function from a pixel's position to its
 * colour, and Paint fills the bytes and picks the nine-slice border. Positions assume a 1080 by
 * 1920 canvas with its origin in the centre and y pointing up.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// A fixed scene that exercises every drawing path of the renderer (sprites, nine-slice, fills,
/// materials, rotation, scale, alpha, nested canvases, text in several scripts, rich text, wrapping,
/// best fit, outline and shadow). Opened with <c>--open Demo</c>, for looking at the renderer on its own.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static GameObject Build(World world)
    {
        var root = new GameObject(world, "DemoCanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<Chime>();

        Image(root, "bg", null, new Vector2(1080, 1920), Vector2.Zero, Color.FromHex("#1C2A44"), material: "gradient");
        // Corners of radius 36 fit inside the 44-pixel border that Paint gives a 96-pixel sprite,
        // so slicing stretches the straight parts and leaves the corners round.
        var panelSprite = RoundedRect(96, 96, 36, 3);
        var panel = Image(root, "panel", panelSprite, new Vector2(960, 560), new Vector2(0, 560), Color.FromHex("#F5EBDD"));
        panel.Type = ImageType.Sliced;

        var title = Text(root, "title", "HexMerge renderer", 84, new Vector2(0, 860), new Vector2(1000, 120), Color.White);
        title.Bold = true;
        title.Outline = Color.FromHex("#8A3B12");
        title.Shadow = new Color(0, 0, 0, 0.5f);

        // The script samples are children of the panel, so their positions count from its centre:
        // y 190 here is 560 + 190 = 750 on the canvas.
        Text(panel.GameObject, "thai", "สวัสดีชาวโลก เกมต่อเลขหกเหลี่ยม", 52, new Vector2(0, 190), new Vector2(900, 80), Color.FromHex("#3B2A1A"));
        Text(panel.GameObject, "japanese", "こんにちは世界、六角形パズル", 52, new Vector2(0, 100), new Vector2(900, 80), Color.FromHex("#3B2A1A"));
        Text(panel.GameObject, "korean", "안녕하세요 · 你好世界 · Привет", 48, new Vector2(0, 15), new Vector2(900, 80), Color.FromHex("#3B2A1A"));
        var rich = Text(panel.GameObject, "rich", "<color=#E0A000>Gold</color> <size=64>big</size> <b>bold</b> plain", 46, new Vector2(0, -75), new Vector2(900, 80), Color.FromHex("#3B2A1A"));
        rich.RichText = true;
        var wrapped = Text(panel.GameObject, "wrapped", "Drop three equal tiles side by side and they merge into the next number, left aligned and wrapped.", 34, new Vector2(0, -190), new Vector2(820, 120), Color.FromHex("#5A4632"));
        wrapped.Wrap = true;
        wrapped.Align = TextAlign.Left;

        var hex = Hexagon(160, Color.FromHex("#FF8A3D"));
        for (var i = 0; i < 5; i++)
        {
            // Five tiles 200 apart, from x -400 to 400. Rotation goes 0, 15, 30, 45, 60 and scale
            // 0.7 to 1.18, so each tile tests another angle and size; the last is also half
            // transparent.
            var tile = Image(root, $"tile{i}", hex, new Vector2(150, 150), new Vector2(-400 + (i * 200), 120), Color.White);
            tile.Transform.LocalRotation = i * 15f;
            tile.Transform.LocalScale = new Vector2(0.7f + (i * 0.12f));
            tile.Color = i == 4 ? new Color(1, 1, 1, 0.5f) : Color.White;
            // Doubles per tile: 2, 4, 8, 16, 32. As a child of the tile, the number turns and
            // scales with it.
            var number = Text(tile.GameObject, "n", (2 << i).ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Vector2.Zero, new Vector2(140, 90), Color.White);
            number.Bold = true;
            number.Outline = new Color(0, 0, 0, 0.35f);
        }

        var spinner = Image(root, "spinner", hex, new Vector2(180, 180), new Vector2(-330, -200), Color.FromHex("#56C271"), material: "gold");
        spinner.GameObject.AddComponent<Spin>();
        var spinning = Text(spinner.GameObject, "n", "1024", 44, Vector2.Zero, new Vector2(170, 70), Color.White);
        spinning.Bold = true;
        spinning.Outline = new Color(0.35f, 0.2f, 0, 0.8f);

        // Radius 28 equals the border Paint derives for 64 pixels (64 / 2 - 4), and twice that is
        // the bar's height of 56, so the ends come out as full half circles.
        var bar = Image(root, "barBack", RoundedRect(64, 64, 28, 0), new Vector2(560, 56), new Vector2(160, -150), Color.FromHex("#0E1626"));
        bar.Type = ImageType.Sliced;
        var fill = Image(bar.GameObject, "fill", null, new Vector2(540, 40), Vector2.Zero, Color.FromHex("#3FD0FF"));
        fill.Type = ImageType.FilledHorizontal;
        // The "70%" label below is plain text and not tied to this amount; change both together.
        fill.FillAmount = 0.7f;
        Text(bar.GameObject, "label", "70%", 36, Vector2.Zero, new Vector2(540, 56), Color.White).Bold = true;

        var circle = Circle(128);
        var radialBack = Image(root, "radialBack", circle, new Vector2(220, 220), new Vector2(160, -360), new Color(1, 1, 1, 0.15f));
        var radial = Image(radialBack.GameObject, "radial", circle, new Vector2(220, 220), Vector2.Zero, Color.FromHex("#FFD34D"));
        radial.Type = ImageType.FilledRadial;
        radial.FillAmount = 0.65f;

        var button = RoundedRect(96, 96, 36, 0);
        Image(root, "shine", button, new Vector2(220, 110), new Vector2(-390, -520), Color.FromHex("#39B54A"), material: "shine").Type = ImageType.Sliced;
        // The same green as the shine button beside it, so what differs between the two comes from
        // the material.
        Image(root, "gray", button, new Vector2(220, 110), new Vector2(-130, -520), Color.FromHex("#39B54A"), material: "gray").Type = ImageType.Sliced;
        Image(root, "rainbow", button, new Vector2(220, 110), new Vector2(130, -520), Color.White, material: "rainbow").Type = ImageType.Sliced;
        Image(root, "crown", hex, new Vector2(120, 120), new Vector2(390, -520), Color.White, material: "crown");

        // A strip of small numbered tiles, like a board row: many sprites and labels interleaved.
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 12; col++)
            {
                // Columns are 85 apart and rows 62, with the odd row pushed right by 42, about
                // half a column, for a honeycomb look: cell1_0 sits at (-425, -842). Colours
                // repeat every three columns.
                var small = Image(root, $"cell{row}_{col}", hex, new Vector2(78, 78), new Vector2(-467 + (col * 85) + (row % 2 * 42), -780 - (row * 62)), Color.FromHex(col % 3 == 0 ? "#7B5CFA" : col % 3 == 1 ? "#FF5D8F" : "#2EC4B6"));
                // Powers of two by column, from 2 in column 0 to 4096 in column 11, so the labels
                // run from one digit to four.
                Text(small.GameObject, "n", (1 << (col + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Vector2.Zero, new Vector2(74, 40), Color.White).Bold = true;
            }
        }

        var fit = Text(root, "bestFit", "Best fit shrinks this long line to its box", 60, new Vector2(0, -660), new Vector2(520, 60), Color.White);
        fit.BestFit = true;

        // A nested canvas with its own sorting draws over everything, even though it comes first in the tree.
        var overlay = new GameObject("overlay", root.Transform);
        // Moved to the front of the sibling order on purpose: if the nested canvas's sorting were
        // ignored, the badge would be drawn early instead of last.
        overlay.Transform.SetSiblingIndex(0);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var group = overlay.AddComponent<CanvasGroup>();
        group.Alpha = 0.85f;
        var badge = Image(overlay, "badge", circle, new Vector2(200, 200), new Vector2(380, -320), Color.FromHex("#E5484D"));
        badge.Transform.LocalRotation = -20f;
        Text(badge.GameObject, "t", "NEW", 54, Vector2.Zero, new Vector2(200, 80), Color.White).Bold = true;

        // A mask 200 wide over a strip twice as wide: only its middle shows.
        var window = new GameObject("maskWindow", root.Transform);
        window.Transform.LocalPosition = new Vector2(-380, -360);
        window.AddComponent<RectMask>().Size = new Vector2(200, 80);
        Image(window, "clipped", null, new Vector2(400, 80), Vector2.Zero, Color.FromHex("#FF3B30"));

        var corner = Text(root, "corner", "top left ↖", 30, new Vector2(-540 + 10, 960 - 10), new Vector2(400, 50), Color.FromHex("#9FB3D1"));
        // With the pivot at the label's own top left corner, the position means that corner: 10
        // units in from the canvas corner at (-540, 960).
        corner.Pivot = new Vector2(0, 1);
        corner.Align = TextAlign.Left;
        return root;
    }

    /// <summary>
    /// Objects are appended to the parent, so within a canvas the order of these calls is also the
    /// drawing order, and a background has to be made before what lies on it.
    /// </summary>
    private static Image Image(GameObject parent, string name, Sprite? sprite, Vector2 size, Vector2 position, Color color, string? material = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = size;
        image.Color = color;
        image.Material = material;
        return image;
    }

    private static Label Text(GameObject parent, string name, string text, float size, Vector2 position, Vector2 box, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Size = box;
        label.Color = color;
        return label;
    }

    private static Sprite RoundedRect(int w, int h, float radius, int outline)
    {
        return Paint($"demo.round{w}x{h}", w, h, (x, y) =>
        {
            // How far the point lies past the centre of the nearest corner's arc on each axis, and
            // 0 between the arcs. One formula thus covers both the corners and the straight sides.
            var dx = MathF.Max(MathF.Max(radius - x, x - (w - radius)), 0);
            var dy = MathF.Max(MathF.Max(radius - y, y - (h - radius)), 0);
            var d = MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
            // Signed distance turned into coverage: half a pixel inside the edge gives 1, on the
            // edge 0.5, half a pixel outside 0. This gives a one-pixel soft edge.
            var a = Math.Clamp(0.5f - d, 0, 1);
            // The darker rim lies inside the shape. With outline 3, the rows at y 0.5, 1.5 and 2.5
            // have d -0.5, -1.5 and -2.5 and are shaded; y 3.5 is not.
            var shade = outline > 0 && d > -outline ? 0.75f : 1f;
            return (shade, shade, shade, a);
        });
    }

    private static Sprite Circle(int size) => Paint("demo.circle", size, size, (x, y) =>
    {
        var r = size / 2f;
        // The radius is one pixel less than half the sprite, which leaves room for the soft edge
        // to fade out before the sprite ends.
        var d = MathF.Sqrt(((x - r) * (x - r)) + ((y - r) * (y - r))) - (r - 1);
        return (1, 1, 1, Math.Clamp(0.5f - d, 0, 1));
    });

    private static Sprite Hexagon(int size, Color color) => Paint("demo.hex", size, size, (x, y) =>
    {
        // Pointy-top hexagon: distance to the nearest edge, with a soft top highlight.
        var r = (size / 2f) - 2;
        var px = MathF.Abs(x - (size / 2f));
        var py = MathF.Abs(y - (size / 2f));
        // The larger of the distances to the slanted and the horizontal sides, less the
        // centre-to-side distance; negative means inside. Since py alone measures the top and
        // bottom, those sides are flat and the corners point left and right. At size 160, r is 78:
        // the shape reaches 78 sideways and about 67.5 up and down.
        var edge = MathF.Max((px * 0.8660254f) + (py * 0.5f), py) - (r * 0.8660254f);
        var a = Math.Clamp(0.5f - edge, 0, 1);
        // Falls from 1.15 at the first row to 0.8 at the last. Channels pushed above 1 are cut
        // back in Paint.
        var light = 1.15f - (y / (float)size * 0.35f);
        var rim = edge > -6 ? 0.8f : 1f;
        return (color.R * light * rim, color.G * light * rim, color.B * light * rim, a);
    });

    private static Sprite Paint(string name, int w, int h, Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Sampled at pixel centres, which keeps the shapes symmetrical about the middle of
                // the sprite.
                var (r, g, b, a) = pixel(x + 0.5f, y + 0.5f);
                var i = ((y * w) + x) * 4;
                // The clamp must come before the cast, since a value over 255 would not fit the
                // byte. The cast cuts off the fraction, so 0.5 is stored as 127.
                rgba[i] = (byte)(Math.Clamp(r, 0, 1) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(g, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(b, 0, 1) * 255);
                rgba[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        }

        // The border hangs on the name's prefix. Renaming the rounded sprites would leave them
        // with a border of 0, and sliced images would lose their fixed corners. Each side keeps
        // half the size less 4, so 8 pixels remain in the middle to stretch.
        var border = name.StartsWith("demo.round", StringComparison.Ordinal) ? (w / 2 - 4, h / 2 - 4, w / 2 - 4, h / 2 - 4) : (0, 0, 0, 0);
        return new Sprite(name, w, h, rgba) { Border = border };
    }

    /// <summary>Plays a short two-note chime at start, so a run exercises the sound device (or its absence).</summary>
    private sealed class Chime : Behaviour
    {
        protected override void Start()
        {
            const int rate = 22050;
            // A quarter of a second: 22050 / 4 gives 5512 samples.
            var samples = new short[rate / 4];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)rate;
                var f = t < 0.12f ? 880f : 1320f;
                // Fades to about 5 % by the end (e to the power -3), so the clip does not stop
                // with a loud click. The peak of 9000 stays well within a short's 32767.
                var envelope = MathF.Exp(-t * 12f);
                samples[i] = (short)(MathF.Sin(MathF.Tau * f * t) * envelope * 9000f);
            }

            World.Audio.Play(new HexMerge.Engine.Audio.AudioClip("demo_chime", samples, rate));
        }
    }

    /// <summary>Turns its object at a steady rate and pulses its scale, so motion shows in a screenshot series.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void Update()
        {
            // Scaled by the tick's length, so the speed does not depend on the tick rate: a
            // quarter turn a second, a full turn in four.
            Transform.LocalRotation += 90f * World.Time.DeltaTime;
            // Taken from the total time rather than added up, so the scale cannot drift: it swings
            // between 0.9 and 1.1 about every 2.1 seconds.
            var s = 1f + (0.1f * MathF.Sin((float)World.Time.Time * 3f));
            Transform.LocalScale = new Vector2(s, s);
        }
    }
}
