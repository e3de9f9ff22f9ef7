using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class SpritePackingTests
{
    // Patterns that reach every kind of step the packing has: long runs (past one run's length), repeats
    // of a colour seen earlier, small and large colour steps that wrap around 0 and 255, alpha-only steps
    // and noise.
    public static TheoryData<string> Patterns() => ["clear", "runs", "gradient", "wrap", "edges", "noise", "mixed"];

    private static byte[] Pixels(string pattern, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(7);
        for (var p = 0; p < width * height; p++)
        {
            int x = p % width, y = p / width;
            var (r, g, b, a) = pattern switch
            {
                "clear" => (0, 0, 0, 0),
                "runs" => x / 70 % 2 == 0 ? (10, 200, 30, 255) : (255, 255, 255, 0),
                "gradient" => (x, (x + y) / 2, 255 - y, 255),
                "wrap" => ((x * 3) + 250, 255 - (x * 40), x * 9, 255),
                "edges" => (200, 40, 90, Math.Clamp((x - 20) * 30, 0, 255)),
                "noise" => (random.Next(256), random.Next(256), random.Next(256), random.Next(256)),
                _ => (x + y) % 5 == 0 ? (random.Next(256), 7, 7, random.Next(256)) : (x / 3, 90, y % 4, x % 7 == 0 ? 255 : 128),
            };
            rgba[(p * 4) + 0] = (byte)r;
            rgba[(p * 4) + 1] = (byte)g;
            rgba[(p * 4) + 2] = (byte)b;
            rgba[(p * 4) + 3] = (byte)a;
        }

        return rgba;
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void PackedPixelsUnpackToTheSameBytes(string pattern)
    {
        var rgba = Pixels(pattern, 150, 40);
        var sprite = new Sprite(pattern, 150, 40, (byte[])rgba.Clone());

        var premultipliedBefore = Sprite.Premultiply(rgba);
        sprite.Pack();

        Assert.True(sprite.IsPacked);
        Assert.Equal(rgba, sprite.CopyPixels());
        sprite.PreparePremultiplied();
        Assert.Equal(premultipliedBefore, sprite.TakePremultiplied());
        Assert.True(sprite.IsPacked);
        Assert.Equal(rgba, sprite.Rgba);
        Assert.False(sprite.IsPacked);
    }

    [Fact]
    public void PixelsHandedOutOrChangedAreNeverPacked()
    {
        var handedOut = new Sprite("read", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        var pixels = handedOut.Rgba;
        handedOut.Pack();
        pixels[0] = 99;
        handedOut.MarkChanged();
        Assert.False(handedOut.IsPacked);
        Assert.Equal(99, handedOut.CopyPixels()[0]);

        // A packed sprite whose pixels are asked for unpacks them once and keeps that array for its reader.
        var packed = new Sprite("packed", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        packed.Pack();
        var unpacked = packed.Rgba;
        unpacked[4] = 42;
        packed.MarkChanged();
        packed.Pack();
        Assert.Same(unpacked, packed.Rgba);
        Assert.Equal(42, packed.CopyPixels()[4]);

        // A copy belongs to its caller: changing it changes nothing in the sprite.
        packed.CopyPixels()[0] = 0;
        Assert.Equal(1, packed.Rgba[0]);
    }

    [Fact]
    public void APremultipliedCopyMadeAfterTheUploadAskedIsNotKept()
    {
        // The upload came before the painter got to the copy: it converted the pixels itself and never asks
        // again, so a copy made afterwards would only sit beside the packed pixels for good.
        var sprite = new Sprite("late", 150, 40, Pixels("mixed", 150, 40));
        Assert.Null(sprite.TakePremultiplied());
        sprite.PreparePremultiplied();
        Assert.Null(sprite.TakePremultiplied());
    }

    [Fact]
    public void PackingWhileOtherThreadsReadLeavesEveryReadWhole()
    {
        var rgba = Pixels("mixed", 300, 200);
        var sprites = Enumerable.Range(0, 32).Select(i => new Sprite($"s{i}", 300, 200, (byte[])rgba.Clone())).ToArray();

        Parallel.For(0, sprites.Length * 4, i =>
        {
            var sprite = sprites[i % sprites.Length];
            switch (i / sprites.Length)
            {
                case 0 or 2:
                    sprite.Pack();
                    break;
                case 1:
                    Assert.Equal(rgba, sprite.CopyPixels());
                    break;
                default:
                    sprite.PreparePremultiplied();
                    break;
            }
        });

        Assert.All(sprites, s => Assert.Equal(rgba, s.CopyPixels()));
    }
}
