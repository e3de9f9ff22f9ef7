using System.Runtime.InteropServices;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Waits for the GL to finish the frame. Software GL defers its work, so without the wait a frame time
/// would count only the queuing of draw calls. The GL entry point is looked up through the windowing
/// library the game already loaded.
/// </summary>
public sealed class GlSync
{
    private readonly Action? _finish;

    private GlSync(Action? finish) => _finish = finish;

    public bool Available => _finish is not null;

    public static GlSync Create()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc))
            {
                continue;
            }

            var lookup = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getProc);
            var finish = lookup("glFinish");
            if (finish != IntPtr.Zero)
            {
                return new GlSync(Marshal.GetDelegateForFunctionPointer<Action>(finish));
            }
        }

        return new GlSync(null);
    }

    public void Finish() => _finish?.Invoke();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string proc);
}
