namespace HexMerge.Engine.Input;

/// <summary>The primary pointer: position in canvas units, held state, and press/release/click on the hit control.</summary>
public sealed class PointerInput
{
    private readonly World _world;

    internal PointerInput(World world) => _world = world;

    internal World World => _world;

    internal void BeginFrame()
    {
    }
}
