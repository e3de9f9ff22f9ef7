using System.Numerics;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>
/// Base of the controls: the interactable switch (which also honours every <see cref="CanvasGroup"/> above)
/// and the press feedback, a slight shrink and an optional tint on the control's image while held.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Vector2? _restScale;
    private Color _restColor;
    private Image? _tinted;

    /// <summary>When false the control ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Scale factor while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Multiplied into the image's colour while pressed; null for none.</summary>
    public Color? PressedTint { get; set; }

    /// <summary>True between a press on this control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The image on this control's object (its hit area and usual background).</summary>
    public Image? Image => GetComponent<Image>();

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    protected void BeginPress()
    {
        if (IsPressed)
        {
            return;
        }

        IsPressed = true;
        if (PressedScale != 1f)
        {
            _restScale = Transform.LocalScale;
            Transform.LocalScale = Transform.LocalScale * PressedScale;
        }

        if (PressedTint is { } tint && Image is { } image)
        {
            _tinted = image;
            _restColor = image.Color;
            image.Color = _restColor * tint;
        }
    }

    protected void EndPress()
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        if (_restScale is { } rest)
        {
            Transform.LocalScale = rest;
            _restScale = null;
        }

        if (_tinted is not null)
        {
            _tinted.Color = _restColor;
            _tinted = null;
        }
    }

    protected internal override void OnDisable() => EndPress();
}
