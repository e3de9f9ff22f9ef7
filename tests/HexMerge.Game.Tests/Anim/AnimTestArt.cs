/*
 * Builds blank sprites, four zero bytes per pixel, told apart by name.
 */
using HexMerge.Engine.UI;

namespace HexMerge.Game.Tests.Anim;

internal static class AnimTestArt
{
    public static Sprite Sprite(string name, int w = 4, int h = 4) => new(name, w, h, new byte[w * h * 4]);
}
