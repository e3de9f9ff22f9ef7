using System.Numerics;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, <see cref="Spacing"/> apart, centred on
/// x = 0, so rows that are shown or hidden close up without gaps. A child's height is the height of the
/// first <see cref="UIElement"/> on it (0 without one). Laid out every frame, and at once by <see cref="Arrange"/>.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    /// <summary>Canvas units between two rows.</summary>
    public float Spacing { get; set; } = 16f;

    /// <summary>Where the top edge of the first row sits, in local units.</summary>
    public float Top { get; set; }

    /// <summary>The height the active rows take, spacing included (after the last arrange).</summary>
    public float Height { get; private set; }

    public void Arrange()
    {
        var y = Top;
        var rows = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            var element = child.GameObject.GetComponent<UIElement>();
            var h = element?.Size.Y ?? 0f;
            var pivot = element?.Pivot.Y ?? 0.5f;
            if (rows > 0)
            {
                y -= Spacing;
            }

            // The row's top edge at y: its position is that edge moved down by the part above its pivot.
            child.LocalPosition = new Vector2(0, y - (h * (1 - pivot)));
            y -= h;
            rows++;
        }

        Height = Top - y;
    }

    protected internal override void Update() => Arrange();
}
