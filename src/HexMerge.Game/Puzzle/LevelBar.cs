using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The level bar: the experience collected in the current level out of the level's need. The value always
/// stays within 0 and the maximum; lowering the maximum pulls the value down with it.
/// </summary>
public sealed class LevelBar : Behaviour
{
    private float _value;
    private float _maxValue = 1;

    /// <summary>The fill image whose fill amount shows value / maximum.</summary>
    public Image? fill;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0, _maxValue);
            Refresh();
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = Math.Max(0, value);
            _value = Math.Clamp(_value, 0, _maxValue);
            Refresh();
        }
    }

    private void Refresh()
    {
        if (fill is not null)
        {
            fill.FillAmount = _maxValue <= 0 ? 0 : _value / _maxValue;
        }
    }
}
