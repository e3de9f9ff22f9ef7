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
        if (SdlLibrary.Export("SDL_GL_GetProcAddress") is { } getProc)
        {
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
