using System.Runtime.InteropServices;

namespace HexMerge.Desktop.Hosting;

/// <summary>Entry points of the windowing library the game loaded, for the few calls its wrapper does not offer.</summary>
public static class SdlLibrary
{
    private const uint WindowMinimized = 0x40;

    private static readonly string[] s_names = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib"];

    // Looked up once: the host asks every frame, and a library without the call must not be searched again.
    private static readonly Lazy<GetFlags?> s_getWindowFlags = new(static () =>
        Export("SDL_GetWindowFlags") is { } address ? Marshal.GetDelegateForFunctionPointer<GetFlags>(address) : null);

    public static IntPtr? Export(string name)
    {
        foreach (var library in s_names)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
            {
                return address;
            }
        }

        return null;
    }

    /// <summary>The clipboard's text, or null when it is empty or cannot be read.</summary>
    public static string? ClipboardText()
    {
        if (Export("SDL_GetClipboardText") is not { } get || Export("SDL_free") is not { } free)
        {
            return null;
        }

        var text = Marshal.GetDelegateForFunctionPointer<GetText>(get)();
        if (text == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var value = Marshal.PtrToStringUTF8(text);
            return string.IsNullOrEmpty(value) ? null : value;
        }
        finally
        {
            Marshal.GetDelegateForFunctionPointer<Free>(free)(text);
        }
    }

    /// <summary>Whether the window is minimised, or null when the library cannot say.</summary>
    public static bool? IsMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero)
        {
            return null;
        }

        return s_getWindowFlags.Value is { } get ? (get(window) & WindowMinimized) != 0 : null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetFlags(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);
}
