using HexMerge.Engine;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI;

namespace HexMerge.Game;

/// <summary>How the host wants the game started.</summary>
public sealed class GameStartOptions
{
    /// <summary>Device locale in the "ll_CC" form, or null for the system's.</summary>
    public string? Locale { get; init; }

    /// <summary>A panel or window to open at start (by class name), for screenshots and tests.</summary>
    public string? OpenAtStart { get; init; }

    /// <summary>Base address of the backend to use, or null for the packaged configuration's.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>The sprites and colours of the board; the game's generated art unless a caller brings its own.</summary>
    public BoardLook? Look { get; init; }

    /// <summary>The desktop's own settings (channel, debug switch, keys); defaults when null.</summary>
    public PlatformSettings? Platform { get; init; }
}

/// <summary>Entry point of the game: builds the game scene into a world. The host then ticks the world.</summary>
public static class GameApp
{
    public static void Start(World world, GameStartOptions? options = null)
    {
        using var scope = world.MakeCurrent();
        options ??= new GameStartOptions();

        // Made here, on the main thread, so workers only ever enqueue onto an existing dispatcher.
        _ = MainThreadDispatcher.Instance;
        _ = DelayToInvoke.Instance;
        if (options.Platform is not null)
        {
            PlatformSettings.Use(world, options.Platform);
        }

        LanguageLocalizationManager.Configure(world, options.Locale);
        var bank = SoundBank.For(world);
        SoundManager.Instance.clipSource = bank.Get;
        GameConfigManager.UseBackend(world, options.BackendUrl);

        var look = options.Look ?? BoardLook.FromArt(world);
        BoardScene.Build(world, look);
        UIManager.BuildPanels(world, look);
        if (UIManager.IsPanelName(options.OpenAtStart))
        {
            UIManager.Instance.OpenPanelWhenReady(options.OpenAtStart!);
        }
    }
}
