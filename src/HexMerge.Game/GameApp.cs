using HexMerge.Engine;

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
}

/// <summary>Entry point of the game: builds the game scene into a world. The host then ticks the world.</summary>
public static class GameApp
{
    public static void Start(World world, GameStartOptions? options = null)
    {
        using var scope = world.MakeCurrent();
        _ = options;
    }
}
