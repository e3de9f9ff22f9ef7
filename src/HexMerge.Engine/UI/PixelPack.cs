using System.Buffers.Binary;

namespace HexMerge.Engine.UI;

/// <summary>
/// A small lossless code for RGBA pixels, made for code-painted art: runs of one colour, colours seen a
/// little earlier, small steps from the pixel before (gradients) and alpha-only steps (anti-aliased edges)
/// take one or two bytes. Managed and allocation-light on purpose: it packs on painting threads and unpacks
/// on the render thread without native buffers that the allocator would keep afterwards.
/// </summary>
internal static class PixelPack
{
    private const int Recent = 64;
    private const int MaxRun = 61;

    // First bytes: 0x00-0x3F a recent colour, 0x40-0x7F a small step, 0x80-0xBF a luma step (one more
    // byte), 0xC0-0xFC a run of 1 to 61, then an alpha-only step, a colour with the alpha before, a colour.
    private const byte SmallStep = 0x40;
    private const byte LumaStep = 0x80;
    private const byte Run = 0xC0;
    private const byte AlphaOnly = 0xFD;
    private const byte Rgb = 0xFE;
    private const byte Rgba = 0xFF;

    public static byte[] Pack(ReadOnlySpan<byte> rgba)
    {
        // Painted art packs to about a tenth, so the buffer starts small (out of the large-object
        // heap for most sprites) and grows in the rare case; a pixel takes at most five bytes, a run one more.
        var output = new byte[(rgba.Length / 16) + 64];
        Span<uint> recent = stackalloc uint[Recent];
        recent.Clear();
        var o = 0;
        var previous = 0u;
        var run = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (o > output.Length - 6)
            {
                Array.Resize(ref output, output.Length * 2);
            }

            var pixel = BinaryPrimitives.ReadUInt32LittleEndian(rgba[i..]);
            if (pixel == previous)
            {
                if (++run == MaxRun)
                {
                    output[o++] = (byte)(Run + run - 1);
                    run = 0;
                }

                continue;
            }

            if (run > 0)
            {
                output[o++] = (byte)(Run + run - 1);
                run = 0;
            }

            var slot = Slot(pixel);
            if (recent[slot] == pixel)
            {
                output[o++] = (byte)slot;
                previous = pixel;
                continue;
            }

            recent[slot] = pixel;
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
            int pr = (byte)previous, pg = (byte)(previous >> 8), pb = (byte)(previous >> 16), pa = (byte)(previous >> 24);
            if (a == pa)
            {
                var dr = (sbyte)(r - pr);
                var dg = (sbyte)(g - pg);
                var db = (sbyte)(b - pb);
                int drg = (sbyte)(dr - dg), dbg = (sbyte)(db - dg);
                if (dr is >= -2 and <= 1 && dg is >= -2 and <= 1 && db is >= -2 and <= 1)
                {
                    output[o++] = (byte)(SmallStep | ((dr + 2) << 4) | ((dg + 2) << 2) | (db + 2));
                }
                else if (dg is >= -32 and <= 31 && drg is >= -8 and <= 7 && dbg is >= -8 and <= 7)
                {
                    output[o++] = (byte)(LumaStep | (dg + 32));
                    output[o++] = (byte)(((drg + 8) << 4) | (dbg + 8));
                }
                else
                {
                    output[o++] = Rgb;
                    output[o++] = (byte)r;
                    output[o++] = (byte)g;
                    output[o++] = (byte)b;
                }
            }
            else if ((pixel & 0xFFFFFF) == (previous & 0xFFFFFF))
            {
                output[o++] = AlphaOnly;
                output[o++] = (byte)a;
            }
            else
            {
                output[o++] = Rgba;
                BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(o), pixel);
                o += 4;
            }

            previous = pixel;
        }

        if (run > 0)
        {
            output[o++] = (byte)(Run + run - 1);
        }

        return output.AsSpan(0, o).ToArray();
    }

    /// <summary>Unpacks <paramref name="packed"/> into <paramref name="rgba"/>, which must have the packed size.</summary>
    public static void Unpack(ReadOnlySpan<byte> packed, Span<byte> rgba)
    {
        Span<uint> recent = stackalloc uint[Recent];
        recent.Clear();
        var previous = 0u;
        var p = 0;
        var i = 0;
        while (i < rgba.Length)
        {
            var op = packed[p++];
            uint pixel;
            if (op < SmallStep)
            {
                pixel = recent[op];
            }
            else if (op >= Run && op < AlphaOnly)
            {
                for (var n = op - Run + 1; n > 0; n--, i += 4)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(rgba[i..], previous);
                }

                continue;
            }
            else
            {
                int r = (byte)previous, g = (byte)(previous >> 8), b = (byte)(previous >> 16), a = (byte)(previous >> 24);
                switch (op)
                {
                    case < LumaStep:
                        r += ((op >> 4) & 3) - 2;
                        g += ((op >> 2) & 3) - 2;
                        b += (op & 3) - 2;
                        break;
                    case < Run:
                        var dg = (op & 0x3F) - 32;
                        var second = packed[p++];
                        r += dg + (second >> 4) - 8;
                        g += dg;
                        b += dg + (second & 0xF) - 8;
                        break;
                    case AlphaOnly:
                        a = packed[p++];
                        break;
                    case Rgb:
                        r = packed[p];
                        g = packed[p + 1];
                        b = packed[p + 2];
                        p += 3;
                        break;
                    default:
                        r = packed[p];
                        g = packed[p + 1];
                        b = packed[p + 2];
                        a = packed[p + 3];
                        p += 4;
                        break;
                }

                pixel = (uint)(byte)r | ((uint)(byte)g << 8) | ((uint)(byte)b << 16) | ((uint)(byte)a << 24);
                recent[Slot(pixel)] = pixel;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(rgba[i..], pixel);
            previous = pixel;
            i += 4;
        }

        if (p != packed.Length)
        {
            throw new InvalidDataException("packed pixels do not match their size");
        }
    }

    private static int Slot(uint pixel) => (int)((pixel * 2654435761u) >> 26);
}
