using HexMerge.Engine;

namespace HexMerge.Game;

/// <summary>
/// One phase of the game's start in one world: named hooks that run once, in the order they were added,
/// with the world current. A hook that throws is logged and the ones after it still run. A hook added once
/// the phase has run runs at once, so a component that registers late still starts.
/// </summary>
/// <remarks>
/// Kept per world, never process-wide: tests build many worlds side by side, and a hook registered for one
/// must not run in another. Reach a world's lists through <see cref="GameApp.BeforeFirstScene"/> and
/// <see cref="GameApp.AfterFirstScene"/>.
/// </remarks>
public sealed class StartHookList
{
    private readonly object _lock = new();
    private readonly World _world;
    private readonly List<(string Name, Action Hook)> _hooks = new();
    private bool _ran;

    internal StartHookList(World world, string phase)
    {
        _world = world;
        Phase = phase;
    }

    /// <summary>The phase's name, as it appears in the log.</summary>
    public string Phase { get; }

    /// <summary>True once the phase has run.</summary>
    public bool HasRun
    {
        get
        {
            lock (_lock)
            {
                return _ran;
            }
        }
    }

    /// <summary>The names of the hooks added so far, in running order.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
            {
                return _hooks.Select(h => h.Name).ToArray();
            }
        }
    }

    /// <summary>
    /// Adds <paramref name="hook"/> under <paramref name="name"/> (the component's name, for the log) after the
    /// hooks already added. When the phase has already run, the hook runs now instead.
    /// </summary>
    public void Add(string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        bool runNow;
        lock (_lock)
        {
            runNow = _ran;
            if (!runNow)
            {
                _hooks.Add((name, hook));
            }
        }

        if (runNow)
        {
            RunOne(name, hook);
        }
    }

    /// <summary>Runs every hook once, in order; a second call does nothing.</summary>
    internal void Run()
    {
        (string Name, Action Hook)[] hooks;
        lock (_lock)
        {
            if (_ran)
            {
                return;
            }

            _ran = true;
            hooks = _hooks.ToArray();
        }

        foreach (var (name, hook) in hooks)
        {
            RunOne(name, hook);
        }
    }

    private void RunOne(string name, Action hook)
    {
        using var scope = World.CurrentOrNull == _world ? null : _world.MakeCurrent();
        try
        {
            hook();
        }
        catch (Exception e)
        {
            // A component that cannot start must not keep the game, or the components after it, from starting.
            _world.Logger.Exception(e, $"start hook '{name}' ({Phase})");
        }
    }
}
