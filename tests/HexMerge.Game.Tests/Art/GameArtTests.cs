/*
 * Checks the painted game art by reading pixels, not by comparing with stored images. Some tests
 * look at single sprites: shape, colour, contrast, transparency and pivot. Others treat the whole
 * set alike through AllSprites, and the last group covers how sprites are cached, shared between
 * worlds, painted in advance and packed. Most tests take a fresh art object from NewArt, so
 * nothing painted by another test is reused.
 */
using HexMerge.Engine;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Tests.Art;

public sealed class GameArtTests
{
    // Unshared, so every test paints its own sprites and checks the painting, not a copy made elsewhere.
    private static GameArt NewArt() => GameArt.Unshared();

    /// <summary>
    /// Pixels are stored row by row from the top, four bytes each, with alpha last.
    /// </summary>
    private static byte AlphaAt(Sprite s, int x, int y) => s.Rgba[(((y * s.Width) + x) * 4) + 3];

    /// <summary>
    /// Built from TileCount, so a value added to the table gets its own test case.
    /// </summary>
    public static TheoryData<int> TileIds()
    {
        var data = new TheoryData<int>();
        for (var id = 0; id < GameArt.TileCount; id++)
        {
            data.Add(id);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TileIds))]
    public void EveryTileIsAHexOfTheTileSizeWithOpaqueCentreAndClearCorners(int id)
    {
        var tile = NewArt().Tile(id);

        Assert.Equal((int)GameArt.TileSize.X, tile.Width);
        Assert.Equal((int)GameArt.TileSize.Y, tile.Height);
        Assert.Equal(255, AlphaAt(tile, tile.Width / 2, tile.Height / 2));
        Assert.All(new[] { (0, 0), (tile.Width - 1, 0), (0, tile.Height - 1), (tile.Width - 1, tile.Height - 1) },
            p => Assert.Equal(0, AlphaAt(tile, p.Item1, p.Item2)));

        // Slots are 142 units apart in a row: the solid body fills most of that and leaves a visible gap.
        var solid = Enumerable.Range(0, tile.Width).Count(x => AlphaAt(tile, x, tile.Height / 2) >= 250);
        // A body of 122 to 136 in a spacing of 142 leaves 6 to 20 between neighbours.
        Assert.InRange(solid, 122, 136);
    }

    /// <summary>
    /// Neighbours in value are the pairs a player has to tell apart, so each id is compared with
    /// the next one.
    /// </summary>
    [Fact]
    public void NeighbouringValuesHaveClearlyDifferentColours()
    {
        var art = NewArt();
        for (var id = 0; id < GameArt.TileCount - 1; id++)
        {
            var a = art.TileColor(id);
            var b = art.TileColor(id + 1);
            // Straight-line distance between colours with channels from 0 to 1, where black to
            // white is about 1.73.
            var distance = MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
            Assert.True(distance > 0.18f, $"values {id} and {id + 1} look alike ({distance:0.00})");
        }

        // The tiles themselves carry the colour, not only the table.
        var distinctCentres = Enumerable.Range(0, GameArt.TileCount)
            .Select(id => art.Tile(id))
            .Select(t => Convert.ToHexString(t.Rgba, (((t.Height / 2 * t.Width) + (t.Width / 2)) * 4), 3))
            .Distinct()
            .Count();
        Assert.Equal(GameArt.TileCount, distinctCentres);
    }

    /// <summary>
    /// The number must stand out from what is really painted behind it, so the test averages pixels
    /// and does not trust TileColor.
    /// </summary>
    [Fact]
    public void NumberColourContrastsWithTheMiddleOfItsTile()
    {
        var art = NewArt();
        for (var id = 0; id < GameArt.TileCount; id++)
        {
            // The label sits in the middle of the face: average what is painted there.
            var tile = art.Tile(id);
            float r = 0, g = 0, b = 0;
            var n = 0;
            // The window is 60 by 24 pixels around the centre, 1440 samples in all.
            for (var y = (tile.Height / 2) - 12; y < (tile.Height / 2) + 12; y++)
            {
                for (var x = (tile.Width / 2) - 30; x < (tile.Width / 2) + 30; x++)
                {
                    var i = ((y * tile.Width) + x) * 4;
                    r += tile.Rgba[i] / 255f;
                    g += tile.Rgba[i + 1] / 255f;
                    b += tile.Rgba[i + 2] / 255f;
                    n++;
                }
            }

            var lt = Lum(new Color(r / n, g / n, b / n));
            var lx = Lum(art.TileTextColor(id));
            // Taking the larger luminance on top makes the ratio work for dark text on light tiles
            // and the reverse. It runs from 1 for equal colours to 21 for black on white.
            var contrast = (MathF.Max(lt, lx) + 0.05f) / (MathF.Min(lt, lx) + 0.05f);
            Assert.True(contrast > 2f, $"value {id}: number barely readable ({contrast:0.0})");
        }

        // Relative luminance, from linear light.
        static float Lum(Color c) => (0.2126f * Lin(c.R)) + (0.7152f * Lin(c.G)) + (0.0722f * Lin(c.B));
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    [Fact]
    public void FloorSlotsArePaleAndSeeThroughSoATintShowsTheValueColour()
    {
        var art = NewArt();
        foreach (var slot in new[] { art.Slot, art.SlotSpecial })
        {
            // Samples the middle row, 30 pixels left of the centre; i is the offset of that
            // pixel's red byte.
            var i = (((slot.Height / 2 * slot.Width) + (slot.Width / 2) - 30) * 4);
            Assert.True(slot.Rgba[i] > 200 && slot.Rgba[i + 1] > 200 && slot.Rgba[i + 2] > 170, $"{slot.Name} is too dark to tint");
            // The alpha bounds rule out both a slot too faint to see and one that hides what is
            // below it.
            Assert.InRange(slot.Rgba[i + 3], 60, 220);
        }

        // Slots and tiles share one size, so a tile laid on a slot covers the same area.
        Assert.Equal(art.Tile(0).Width, art.Slot.Width);
        Assert.Equal(art.Tile(0).Height, art.Slot.Height);
    }

    [Fact]
    public void GuideHandPivotSitsOnItsFingertip()
    {
        var hand = NewArt().GuideHand;
        var x = (int)(GameArt.GuideHandTipPivot.X * hand.Width);
        // The pivot's Y counts up from the bottom while pixel rows count down from the top, hence
        // the 1 - Y. A pivot Y of 1 lands on row 0.
        var y = (int)((1 - GameArt.GuideHandTipPivot.Y) * hand.Height);

        // Just below the pivot the finger is solid; a little above it there is nothing.
        Assert.Equal(255, AlphaAt(hand, x, y + 6));
        // Clamping to row 0 keeps the read inside the image when the fingertip is less than six
        // rows from the top.
        Assert.True(AlphaAt(hand, x, Math.Max(0, y - 6)) < 40, "the pivot is not at the top of the finger");
    }

    /// <summary>
    /// Ordinary values such as 0 and 9 give null, so a caller has to handle a missing name.
    /// </summary>
    [Theory]
    [InlineData(10, "gold")]
    [InlineData(21, "rainbow")]
    [InlineData(22, "crown")]
    [InlineData(9, null)]
    [InlineData(0, null)]
    public void SpecialValuesNameTheirMaterial(int id, string? material) =>
        Assert.Equal(material, GameArt.SpecialMaterial(id));

    /// <summary>
    /// Ids are clamped: -1 gives tile 0, and 23 or 99 gives tile 22. The same sprite object comes
    /// back, so no extra tile is painted for them.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(23, 22)]
    [InlineData(99, 22)]
    public void AnIdOutsideTheTableGivesTheNearestTile(int id, int expected)
    {
        var art = NewArt();
        Assert.Same(art.Tile(expected), art.Tile(id));
    }

    /// <summary>
    /// Buttons, icons and tiles come from their enums or TileCount and grow by themselves. A new
    /// single sprite has to be added to the list by hand before the tests that use it will check
    /// it.
    /// </summary>
    private static List<Sprite> AllSprites(GameArt art)
    {
        var sprites = new List<Sprite>
        {
            art.Slot, art.SlotSpecial, art.Board, art.GuideHand, art.Panel, art.BarFrame, art.BarFill,
            art.GoalFrame, art.Circle, art.White, art.Background, art.Connector, art.HammerOverlay, art.Toast,
            art.Wheel, art.WheelPointer, art.LightOn, art.LightOff, art.GiftBox, art.GiftBoxLocked, art.Glow, art.Bubble,
            art.LevelBadge, art.Ribbon, art.Sparkle, art.Arrow, art.LandingGlow,
        };
        sprites.AddRange(Enum.GetValues<ButtonStyle>().Select(art.Button));
        sprites.AddRange(Enum.GetValues<IconKind>().Select(art.Icon));
        sprites.AddRange(art.EatSprites1);
        sprites.AddRange(art.EatSprites2);
        sprites.AddRange(art.TileAppear);
        sprites.AddRange(art.LevelUpFrames);
        sprites.AddRange(Enumerable.Range(0, GameArt.TileCount).Select(art.Tile));
        return sprites;
    }

    [Fact]
    public void EverySpriteIsPaintedAndItsNineSliceBordersFit()
    {
        var art = NewArt();
        var sprites = AllSprites(art);

        // Names must be unique, as failure messages identify a sprite by its name alone.
        Assert.Equal(sprites.Count, sprites.Select(s => s.Name).Distinct().Count());
        foreach (var s in sprites)
        {
            var painted = 0;
            // Starts at 3 and steps by 4 to visit just the alpha bytes.
            for (var i = 3; i < s.Rgba.Length; i += 4)
            {
                painted += s.Rgba[i] > 0 ? 1 : 0;
            }

            // Asks for 40 visible pixels, or for all of them in a sprite smaller than that.
            Assert.True(painted >= Math.Min(s.Width * s.Height, 40), $"{s.Name} is nearly empty");
            // The strict comparison leaves at least one pixel between opposite borders for the
            // stretched middle.
            Assert.True(s.Border.Left + s.Border.Right < s.Width && s.Border.Top + s.Border.Bottom < s.Height, $"{s.Name} borders overlap");
        }

        // These sprites are stretched to different sizes; without borders their corners would
        // stretch as well.
        Assert.All(new[] { art.Panel, art.BarFrame, art.BarFill, art.Toast }.Concat(Enum.GetValues<ButtonStyle>().Select(art.Button)),
            s => Assert.True(s.Border.Left > 0 && s.Border.Top > 0, $"{s.Name} has no nine-slice border"));
        Assert.True(art.EatSprites1.Count > 1 && art.EatSprites2.Count > 1 && art.TileAppear.Count > 1);
    }

    [Fact]
    public void GenerationIsDeterministicWhetherOnDemandOrPrewarmedInParallel()
    {
        // The first object paints when a sprite is asked for; the second has everything painted by
        // Prewarm, so the two take different paths to the same pixels.
        var a = NewArt();
        var b = NewArt();
        b.Prewarm();

        Assert.NotSame(a, b);
        // Asking twice gives the same object, which shows that a painted sprite is kept.
        Assert.Same(a.Tile(3), a.Tile(3));
        foreach (var (x, y) in new[] { (a.Tile(0), b.Tile(0)), (a.Tile(21), b.Tile(21)), (a.GuideHand, b.GuideHand), (a.Background, b.Background), (a.EatSprites1[2], b.EatSprites1[2]), (a.Icon(IconKind.Trophy), b.Icon(IconKind.Trophy)), (a.Board, b.Board) })
        {
            Assert.Equal(x.Rgba, y.Rgba);
        }

        var world = new World(new WorldOptions { Seed = 5 });
        Assert.Same(GameArt.For(world), GameArt.For(world));

        // Worlds share what is painted: a second world does not paint the same tile again.
        Assert.Same(GameArt.For(world).Tile(4), GameArt.For(new World(new WorldOptions { Seed = 6 })).Tile(4));
    }

    [Fact]
    public void TilesPaintedAfterTheSharedMasksWereLetGoMatchTheFirstOnes()
    {
        // Once every value has its tile the masks all tiles share are held only weakly; a collection takes
        // them, and a tile painted afterwards paints them again.
        var first = NewArt();
        // Keeping the list holds the finished tiles for the comparison, while the masks used to
        // paint them can go.
        var tiles = Enumerable.Range(0, GameArt.TileCount).Select(first.Tile).ToList();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects that were waiting for their finalizers during the
        // first.
        GC.Collect();

        var later = NewArt();
        // A sample of plain and special values, including both ends of the table.
        foreach (var id in new[] { 0, 7, 10, 21, 22 })
        {
            Assert.Equal(tiles[id].Rgba, later.Tile(id).Rgba);
        }
    }

    [Fact]
    public void PaintedSpritesArePackedAndUnpackToThePaintedPixels()
    {
        var prewarmed = NewArt();
        prewarmed.Prewarm();
        Assert.All(AllSprites(prewarmed), s => Assert.True(s.IsPacked, $"{s.Name} kept its pixels"));

        // Against paintings that never went through packing: the biggest pictures, every tile, effect frames.
        List<Sprite> raw = [UiArt.Background(), TileArt.Board(), FeatureArt.Wheel(), .. EffectArt.Burst("eat1", big: true)];
        raw.AddRange(Enumerable.Range(0, GameArt.TileCount).Select(TileArt.Tile));
        // The order must match the list above, because the two are compared index by index.
        List<Sprite> packed = [prewarmed.Background, prewarmed.Board, prewarmed.Wheel, .. prewarmed.EatSprites1];
        packed.AddRange(Enumerable.Range(0, GameArt.TileCount).Select(prewarmed.Tile));
        for (var i = 0; i < raw.Count; i++)
        {
            // Packing has to be lossless: the bytes must be equal, with no tolerance.
            Assert.Equal(raw[i].Rgba, packed[i].CopyPixels());
        }

        // A sprite painted on demand is packed as soon as it is painted.
        Assert.True(NewArt().Tile(5).IsPacked);
    }
}
