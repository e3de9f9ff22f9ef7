namespace HexMerge.Engine.Tweens;

/// <summary>Steps the world's tweens once per tick.</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal World World => _world;

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public void KillTarget(object target)
    {
    }
}
