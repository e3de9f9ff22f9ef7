/*
 * Passes host window input to a World and keeps no state of its own. Keystrokes take two routes
 * that don't overlap: Text carries printable characters, Key the editing and navigation keys.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace HexMerge.Desktop.Hosting;

/// <summary>Hands window input to the world's pointer and keyboard, which replay it at the next tick.</summary>
public static class InputBridge
{
    public static void Pointer(World world, PointerAction action, Vector2 canvasPosition) => world.Pointer.Inject(action, canvasPosition);

    /// <summary>Typed characters; control characters arrive as keys instead.</summary>
    public static void Text(World world, char character)
    {
        // Backspace or Enter may also arrive as a character; dropping it here leaves Key as its
        // only route.
        if (!char.IsControl(character))
        {
            world.Keyboard.InjectText(character.ToString());
        }
    }

    public static void Key(World world, XnaKeys key)
    {
        // Unlisted keys become null and are dropped, so a letter counts only through Text. The
        // values are qualified because plain Key means this method here.
        Key? mapped = key switch
        {
            XnaKeys.Back => Engine.Input.Key.Backspace,
            XnaKeys.Delete => Engine.Input.Key.Delete,
            XnaKeys.Enter => Engine.Input.Key.Enter,
            XnaKeys.Left => Engine.Input.Key.Left,
            XnaKeys.Right => Engine.Input.Key.Right,
            XnaKeys.Home => Engine.Input.Key.Home,
            XnaKeys.End => Engine.Input.Key.End,
            XnaKeys.Escape => Engine.Input.Key.Escape,
            _ => null,
        };
        if (mapped is { } k)
        {
            world.Keyboard.InjectKey(k);
        }
    }
}
