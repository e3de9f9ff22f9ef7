using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbTrueTypeSharp;

namespace HexMerge.Yardstick;

/// <summary>
/// A bare MonoGame DesktopGL app drawn the way the game's headless host draws: into a 1080x1920 target with
/// vsync off and a variable step, 60 textured quads and three lines of text a frame, for 600 frames. It then
/// prints one JSON line with the same figures as the game's --stats (start-up to the first presented frame,
/// frame p50 and p99 after 60 warm-up frames, memory), so the game's figures can be read as ratios to it.
/// </summary>
public static class Program
{
    public static int Main()
    {
        var start = ProcessStart();
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        _ = setenv("SDL_VIDEODRIVER", "offscreen", 1);
        using var game = new YardstickGame(start);
        game.Run();

        var sorted = game.FrameMs.Skip(60).Order().ToArray();
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{game.FrameMs.Count},\"startup_ms\":{game.StartupMs:F3},\"frame_ms_p50\":{Percentile(50):F3},\"frame_ms_p99\":{Percentile(99):F3},\"managed_mb\":{GC.GetTotalMemory(false) / 1048576.0:F3},\"rss_mb\":{self.WorkingSet64 / 1048576.0:F3}}}"));
        return 0;
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    // The managed environment is a copy on Unix; the video layer reads the process's own.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

internal sealed class YardstickGame : Game
{
    private const int Frames = 600;
    private const int TargetWidth = 1080;
    private const int TargetHeight = 1920;

    private readonly DateTime _start;
    private readonly Stopwatch _frame = new();
    private SpriteBatch? _batch;
    private Texture2D? _disc;
    private RenderTarget2D? _target;
    private BakedFont? _large;
    private BakedFont? _small;
    private Action? _finish;
    private bool _presented;
    private int _frames;

    public YardstickGame(DateTime start)
    {
        _start = start;

        // The game's headless window size rule, profile, vsync and step.
        var height = 960;
        try
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (display.Height > 200)
            {
                height = Math.Min(960, (int)(display.Height * 0.85));
            }
        }
        catch (Exception)
        {
            // No display information (offscreen): keep the default.
        }

        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = height * 9 / 16,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    public double StartupMs { get; private set; }

    public List<double> FrameMs { get; } = new();

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        const int size = 128;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                int dx = x - (size / 2), dy = y - (size / 2);
                pixels[(y * size) + x] = (dx * dx) + (dy * dy) < 60 * 60 ? new Color(x * 2, y * 2, 200) : Color.Transparent;
            }
        }

        _disc = new Texture2D(GraphicsDevice, size, size);
        _disc.SetData(pixels);
        _target = new RenderTarget2D(GraphicsDevice, TargetWidth, TargetHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        if (FindFont() is { } font)
        {
            var data = File.ReadAllBytes(font);
            _large = BakedFont.Bake(GraphicsDevice, data, 64);
            _small = BakedFont.Bake(GraphicsDevice, data, 40);
        }

        // Software GL renders lazily: waiting for it makes a frame's time include its pixels.
        _finish = Marshal.GetDelegateForFunctionPointer<Action>(SDL_GL_GetProcAddress("glFinish"));
    }

    protected override void Update(GameTime gameTime)
    {
        _frame.Restart();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(_target);
        GraphicsDevice.Clear(new Color(28, 32, 48));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        for (var i = 0; i < 60; i++)
        {
            var x = ((i % 6) * 170) + 30 + ((float)Math.Sin((_frames + i) * 0.05) * 10);
            var y = ((i / 6) * 180) + 100;
            _batch.Draw(_disc, new Rectangle((int)x, y, 150, 150), Color.White);
        }

        _large?.Draw(_batch, string.Create(CultureInfo.InvariantCulture, $"Score {_frames * 10}"), new Vector2(60, TargetHeight - 320), Color.White);
        _small?.Draw(_batch, "Level 3  Goal 2048", new Vector2(60, TargetHeight - 220), Color.White);
        _small?.Draw(_batch, "Rotate and drop the piece", new Vector2(60, TargetHeight - 160), Color.White);
        _batch.End();
        GraphicsDevice.SetRenderTarget(null);
        _finish!();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_presented)
        {
            _presented = true;
            StartupMs = (DateTime.Now - _start).TotalMilliseconds;
        }

        _frame.Stop();
        FrameMs.Add(_frame.Elapsed.TotalMilliseconds);
        if (++_frames >= Frames)
        {
            Exit();
        }
    }

    protected override void UnloadContent()
    {
        _disc?.Dispose();
        _target?.Dispose();
        _large?.Dispose();
        _small?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }

    private static string? FindFont()
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (Directory.Exists(root) && Directory.EnumerateFiles(root, "DejaVuSans.ttf", SearchOption.AllDirectories).FirstOrDefault() is { } found)
            {
                return found;
            }
        }

        Console.Error.WriteLine("yardstick: DejaVuSans.ttf not found; frames are drawn without text");
        return null;
    }

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GL_GetProcAddress")]
    private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string proc);
}

/// <summary>Printable ASCII baked once into a premultiplied white texture, drawn as one quad per glyph.</summary>
internal sealed unsafe class BakedFont : IDisposable
{
    private const int First = 32;
    private const int Count = 95;
    private const int Size = 1024;

    private readonly Texture2D _texture;
    private readonly StbTrueType.stbtt_bakedchar[] _chars;

    private BakedFont(Texture2D texture, StbTrueType.stbtt_bakedchar[] chars)
    {
        _texture = texture;
        _chars = chars;
    }

    public static BakedFont Bake(GraphicsDevice device, byte[] font, float pixels)
    {
        var coverage = new byte[Size * Size];
        var chars = new StbTrueType.stbtt_bakedchar[Count];
        fixed (byte* data = font)
        fixed (byte* bitmap = coverage)
        fixed (StbTrueType.stbtt_bakedchar* baked = chars)
        {
            _ = StbTrueType.stbtt_BakeFontBitmap(data, 0, pixels, bitmap, Size, Size, First, Count, baked);
        }

        var rgba = new Color[Size * Size];
        for (var i = 0; i < coverage.Length; i++)
        {
            rgba[i] = new Color(coverage[i], coverage[i], coverage[i], coverage[i]);
        }

        var texture = new Texture2D(device, Size, Size);
        texture.SetData(rgba);
        return new BakedFont(texture, chars);
    }

    public void Draw(SpriteBatch batch, string text, Vector2 position, Color color)
    {
        var x = position.X;
        foreach (var c in text)
        {
            if (c < First || c >= First + Count)
            {
                continue;
            }

            var g = _chars[c - First];
            var source = new Rectangle(g.x0, g.y0, g.x1 - g.x0, g.y1 - g.y0);
            batch.Draw(_texture, new Vector2(x + g.xoff, position.Y + g.yoff), source, color);
            x += g.xadvance;
        }
    }

    public void Dispose() => _texture.Dispose();
}
