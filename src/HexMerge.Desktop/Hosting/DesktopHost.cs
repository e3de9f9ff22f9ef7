using System.Diagnostics;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine;
using HexMerge.Game.Puzzle.Panels;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// The window and frame loop: ticks the world at a fixed 60 Hz (as fast as possible when headless),
/// draws its UI letterboxed into the window, feeds the mouse and typed text to the world, and takes the
/// screenshot and frame figures the command line asks for.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    private static readonly Microsoft.Xna.Framework.Color s_barColor = new(12, 14, 24);
    private static readonly Microsoft.Xna.Framework.Color s_canvasClear = new(28, 32, 48);

    private readonly Task<World> _worldStarting;
    private readonly HexMerge.Engine.Logging.Logger _log;
    private readonly DesktopOptions _options;
    private readonly FrameStats _stats;
    private readonly DateTime _processStart;
    private readonly Action? _afterFirstFrame;
    private readonly Task<FontLibrary>? _fontsLoading;
    private readonly GraphicsDeviceManager _graphics;
    private readonly TickScheduler _scheduler = new();
    private readonly Stopwatch _frameWatch = new();
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private readonly Stopwatch _tickWatch = new();
    private readonly MouseFeed _mouse = new();
    private readonly bool _drawEveryTick;
    private FontLibrary? _fonts;
    private SceneRenderer? _renderer;
    private RenderTarget2D? _canvas;
    private double _lastRealSeconds;
    private int _ticks;
    private bool _tickedThisFrame;
    private bool _waitedThisFrame;
    private double _waitedTickMs;
    private bool _resizing;
    private bool _firstFramePresented;
    private char? _pendingHighSurrogate;
    private GlSync? _sync;
    private bool _screenshotTaken;
    private bool _presentThisFrame = true;
    private int _frameDrawCalls;
    private int _frameCached;

    // Set in LoadContent, once the game's start (on its own thread, beside the window and the GL device) is done.
    private World _world = null!;
    private readonly List<bool> _focusBeforeWorld = new();

    /// <param name="world">The game's world, ready once its start has built the first scene; the host opens the
    /// window and the GL device meanwhile and waits for it only when it loads its content.</param>
    /// <param name="log">The game's log (the world's own), for the host's lines before the world is ready.</param>
    /// <param name="afterFirstFrame">Called once the first frame has been presented.</param>
    /// <param name="fonts">The fonts, when the caller has started loading them already.</param>
    public DesktopHost(Task<World> world, HexMerge.Engine.Logging.Logger log, DesktopOptions options, FrameStats stats, DateTime processStart, Action? afterFirstFrame = null, Task<FontLibrary>? fonts = null)
    {
        _afterFirstFrame = afterFirstFrame;
        _fontsLoading = fonts;
        _worldStarting = world;
        _log = log;
        _options = options;
        _stats = stats;
        _processStart = processStart;

        // A headless autoplay run without a frame count measures the game, not the renderer: it draws only what
        // its screenshot needs. With --frames every frame is drawn, autoplay or not.
        _drawEveryTick = !(options.Headless && options.Autoplay is not null && options.Frames is null);

        var (width, height) = options.Window ?? DefaultWindowSize();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !options.Headless,
            GraphicsProfile = GraphicsProfile.HiDef,
        };

        // The back buffer keeps its contents when a target is switched back to it: MonoGame would otherwise
        // clear all of it each time, a full-screen fill the software rasteriser pays for every frame, although
        // every frame covers the back buffer wholly itself (or is not presented at all).
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "HexMerge";
    }

    /// <summary>Ticks run so far.</summary>
    public int Ticks => _ticks;

    /// <summary>Set when the screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _fonts = _fontsLoading?.GetAwaiter().GetResult() ?? FontLibrary.Load(_log);
        _renderer = new SceneRenderer(GraphicsDevice, _fonts, _log);
        if (_options.Headless)
        {
            _canvas = NewScreenTarget();
        }

        // Everything above is the host's own; from here on the game is needed.
        _world = _worldStarting.GetAwaiter().GetResult();

        // Focus changes the window reported while the game was still being built reach it now, in order.
        foreach (var hasFocus in _focusBeforeWorld)
        {
            _world.RaiseFocusChanged(hasFocus);
        }

        _focusBeforeWorld.Clear();
        FeedScreenSize();
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        _canvas?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        // A frame whose draw was skipped (the very first update runs before any draw) still counts.
        RecordFrame();
        _frameWatch.Restart();
        _frameDrawCalls = 0;
        _frameCached = 0;
        _tickedThisFrame = false;
        _waitedThisFrame = false;
        var now = _realClock.Elapsed.TotalSeconds;
        var elapsed = now - _lastRealSeconds;
        _lastRealSeconds = now;

        var ticks = _options.Headless ? 1 : _scheduler.Advance(elapsed);
        if (!_options.Headless)
        {
            FeedMouse();
            _world.RaisePauseChanged(IsMinimised());
        }

        for (var i = 0; i < ticks && !Done; i++)
        {
            _tickWatch.Restart();
            _world.Tick(World.FrameDelta);
            _ticks++;
            _tickedThisFrame = true;
            if (_world.Lockstep?.LastTickWaited == true)
            {
                _waitedThisFrame = true;
                _waitedTickMs += _tickWatch.Elapsed.TotalMilliseconds;
            }
        }

        if (_world.QuitRequested)
        {
            Exit();
            return;
        }

        if (!_tickedThisFrame || (!_drawEveryTick && !Done))
        {
            // Nothing new to show: give the time back instead of spinning.
            if (!_options.Headless)
            {
                Thread.Sleep(1);
            }
            else
            {
                RecordFrame();
                FinishIfDone();
            }

            SuppressDraw();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null)
        {
            return;
        }

        if (_options.Headless)
        {
            _canvas ??= NewScreenTarget();
            var drawn = RenderScreen(_canvas, _canvas.Width, _canvas.Height);
            GraphicsDevice.SetRenderTarget(null);

            // Software GL renders lazily; waiting here makes the frame time include the real work.
            if (drawn)
            {
                _sync ??= GlSync.Create();
                _sync.Finish();
            }
        }
        else
        {
            // Drawn straight at window resolution so glyphs are rasterised at the size they are seen. A frame in
            // which nothing changed leaves the picture on screen as it is.
            var pp = GraphicsDevice.PresentationParameters;
            _presentThisFrame = RenderScreen(null, pp.BackBufferWidth, pp.BackBufferHeight);
        }

        _frameDrawCalls = _renderer.LastDrawCalls;
        _frameCached = _renderer.LastCachedCount;

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (_presentThisFrame || !_firstFramePresented)
        {
            base.EndDraw();
        }

        _presentThisFrame = true;
        if (!_firstFramePresented)
        {
            _firstFramePresented = true;
            // A lockstep run's first ticks wait for the backend to answer; that is the backend's start, not the game's.
            _stats.StartupMs = (DateTime.Now - _processStart).TotalMilliseconds - _waitedTickMs;
            _afterFirstFrame?.Invoke();
        }

        RecordFrame();
        FinishIfDone();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Window.ClientSizeChanged -= OnClientSizeChanged;

        // Heard by the listeners when the world is disposed, before the settings are written for the last time.
        _world.RaiseQuitting();

        // A window closed before its frame count (or run without one) still leaves the asked-for picture.
        if (_ticks > 0)
        {
            SaveScreenshotOnce();
        }

        if (_renderer is not null && _options.Stats)
        {
            _world.Logger.Info($"renderer: {_renderer.LastElementCount} elements ({_renderer.LastCachedCount} kept from the frame before) in {_renderer.LastDrawCalls} draw calls in the last frame");
        }

        if (_world.Lockstep is not null && _options.Stats)
        {
            _world.Logger.Info($"lockstep: {_stats.Waited} of {_stats.Frames} frames waited for the backend's answers ({_stats.WaitedMs:0} ms in all); their times are left out of the frame figures");
        }

        base.OnExiting(sender, args);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        RaiseFocusChanged(true);
        base.OnActivated(sender, args);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        RaiseFocusChanged(false);
        base.OnDeactivated(sender, args);
    }

    private void RaiseFocusChanged(bool hasFocus)
    {
        if (_world is null)
        {
            _focusBeforeWorld.Add(hasFocus);
            return;
        }

        _world.RaiseFocusChanged(hasFocus);
    }

    private bool Done => _options.Frames is { } frames && _ticks >= frames;

    private static (int Width, int Height) DefaultWindowSize()
    {
        var height = 960;
        try
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (display.Height > 200)
            {
                // Leave room for panels and the title bar on small laptop screens.
                height = Math.Min(960, (int)(display.Height * 0.85));
            }
        }
        catch (Exception)
        {
            // No display information (offscreen): keep the default.
        }

        return (height * 9 / 16, height);
    }

    private void RecordFrame()
    {
        if (!_frameWatch.IsRunning)
        {
            return;
        }

        _frameWatch.Stop();
        if (_waitedThisFrame)
        {
            _stats.RecordWaited(_frameWatch.Elapsed.TotalMilliseconds);
        }
        else if (_tickedThisFrame)
        {
            _stats.Record(_frameWatch.Elapsed.TotalMilliseconds, _frameDrawCalls, _frameCached);
        }
    }

    private void FinishIfDone()
    {
        if (!Done)
        {
            return;
        }

        SaveScreenshotOnce();
        Exit();
    }

    private void SaveScreenshotOnce()
    {
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && _renderer is not null)
        {
            _screenshotTaken = true;
            SaveScreenshot(path);
        }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var target = _canvas;
            var temporary = false;
            if (target is null || !_drawEveryTick || !_options.Headless)
            {
                // With --window the whole screen is saved; without, the reference canvas at its own size.
                var (width, height) = _options.Window is null ? (Letterbox.DefaultCanvasWidth, Letterbox.DefaultCanvasHeight) : ScreenPixels();
                target = NewTarget(width, height);
                temporary = true;
                RenderScreen(target, width, height, keepPicture: false);
                GraphicsDevice.SetRenderTarget(null);
            }

            var pixels = new byte[target.Width * target.Height * 4];
            target.GetData(pixels);
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255; // the frame is an opaque picture
            }

            PngWriter.WriteFile(path, target.Width, target.Height, pixels);
            if (temporary)
            {
                target.Dispose();
            }

            _world.Logger.Info($"screenshot: {target.Width}x{target.Height} saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailed = true;
            _world.Logger.Error($"screenshot: cannot save to {path}: {e.Message}");
        }
    }

    private RenderTarget2D NewScreenTarget()
    {
        var (width, height) = ScreenPixels();
        return NewTarget(width, height);
    }

    private RenderTarget2D NewTarget(int width, int height) =>
        new(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>The screen the game is shown on, in pixels: the window's back buffer; headless, the offscreen picture (--window, else the reference canvas).</summary>
    private (int Width, int Height) ScreenPixels()
    {
        if (_options.Headless)
        {
            return _options.Window ?? (Letterbox.DefaultCanvasWidth, Letterbox.DefaultCanvasHeight);
        }

        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Tells the game the screen's size, so its fit rule and cover-fit background follow the window.</summary>
    private void FeedScreenSize()
    {
        if (_world is null)
        {
            // The window changed while the game was still being built; LoadContent feeds the size once it is there.
            return;
        }

        var (width, height) = ScreenPixels();
        using (_world.MakeCurrent())
        {
            CanvasLivesFix.SetScreenSize(_world, new System.Numerics.Vector2(width, height));
        }
    }

    /// <summary>
    /// Draws the whole screen: the reference canvas fitted and centred as the letterbox places it, and what the
    /// game draws beyond it (its background) in the bars.
    /// </summary>
    private bool RenderScreen(RenderTarget2D? target, int width, int height, bool keepPicture = true)
    {
        var box = Letterbox.Fit(width, height);
        return _renderer!.Render(_world, target, new Rectangle(0, 0, width, height), box.Scale, s_canvasClear, s_barColor, keepPicture);
    }

    private void FeedMouse()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        var state = Mouse.GetState(Window);
        foreach (var (action, position) in _mouse.Update(state.X, state.Y, state.LeftButton == ButtonState.Pressed, IsActive, box))
        {
            InputBridge.Pointer(_world, action, position);
        }
    }

    /// <summary>A minimised window pauses the game, as a phone app sent to the back does.</summary>
    private bool IsMinimised()
    {
        var bounds = Window.ClientBounds;
        return SdlLibrary.IsMinimised(Window.Handle) ?? (bounds.Width <= 0 || bounds.Height <= 0);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Characters outside the basic plane come as two halves; hand them over whole.
        if (char.IsHighSurrogate(e.Character))
        {
            _pendingHighSurrogate = e.Character;
            return;
        }

        if (_pendingHighSurrogate is { } high && char.IsLowSurrogate(e.Character))
        {
            _pendingHighSurrogate = null;
            _world.Keyboard.InjectText(new string([high, e.Character]));
            return;
        }

        _pendingHighSurrogate = null;
        InputBridge.Text(_world, e.Character);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var keys = Keyboard.GetState();
        var control = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        if (control && e.Key == Keys.V)
        {
            if (SdlLibrary.ClipboardText() is { } text)
            {
                _world.Keyboard.InjectPaste(text);
            }

            return;
        }

        InputBridge.Key(_world, e.Key);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            FeedScreenSize();
            _presentThisFrame = true;
        }
        finally
        {
            _resizing = false;
        }
    }
}
