using HexMerge.Engine.Input;

namespace HexMerge.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// track (the element on this object, left to right). <see cref="Fill"/> shows the filled part and
/// <see cref="Handle"/> is moved along the track.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;

    public Slider() => PressedScale = 1f;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Its fill amount follows the value (use a horizontally filled image).</summary>
    public Image? Fill { get; set; }

    /// <summary>Placed along the track at the value.</summary>
    public UIElement? Handle { get; set; }

    /// <summary>The element whose rectangle is the track; the element on this object when unset.</summary>
    public UIElement? Track { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            BeginPress();
            MoveTo(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnBeginDrag(PointerEventData eventData) => MoveTo(eventData);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    protected internal override void Start() => UpdateVisuals();

    private void MoveTo(PointerEventData eventData)
    {
        var track = Track ?? GetComponent<UIElement>();
        if (track is null || !IsInteractable() || !IsPressed)
        {
            return;
        }

        var local = track.Transform.InverseTransformPoint(eventData.Position);
        var (x, _, w, _) = track.LocalRect;
        if (w > 0)
        {
            NormalizedValue = (local.X - x) / w;
        }
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        // Bounds given the wrong way round still clamp instead of throwing.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            var wholeLo = MathF.Ceiling(lo);
            var wholeHi = MathF.Floor(hi);
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            if (wholeLo <= wholeHi)
            {
                value = Math.Clamp(value, wholeLo, wholeHi);
            }
        }

        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (Fill is not null)
        {
            Fill.FillAmount = t;
        }

        var track = Track ?? (GameObjectOrNull() is { } go ? go.GetComponent<UIElement>() : null);
        if (Handle is not null && track is not null && Handle.Transform.Parent == track.Transform)
        {
            var (x, _, w, _) = track.LocalRect;
            Handle.Transform.LocalPosition = Handle.Transform.LocalPosition with { X = x + w * t };
        }
    }

    private Scene.GameObject? GameObjectOrNull() => IsAlive ? GameObject : null;
}
