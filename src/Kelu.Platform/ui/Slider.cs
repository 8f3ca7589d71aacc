using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right).
/// Pressing or dragging on it sets the value from the pointer's position.
/// </summary>
public class Slider : Component, IPointerHandler
{
    public float value;

    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    public bool interactable = true;

    public Color trackColor = new(0.25f, 0.25f, 0.3f);

    public Color fillColor = new(0.3f, 0.7f, 1f);

    public Color handleColor = Color.White;

    public Action<float>? onValueChanged;

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => SetValue(minValue + (Math.Clamp(value, 0f, 1f) * (maxValue - minValue)));
    }

    /// <summary>Sets the value (kept in range, rounded for whole numbers); runs the handler if it changed.</summary>
    public void SetValue(float newValue)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        onValueChanged?.Invoke(v);
    }

    public void OnPointerDown(PointerEvent e) => FollowPointer(e);

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e) => FollowPointer(e);

    private void FollowPointer(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var element = GetComponent<UiElement>();
        if (!interactable || element is null)
        {
            return;
        }

        var rect = element.GetCanvasRect();
        if (rect.Width <= 0)
        {
            return;
        }

        NormalizedValue = (e.CanvasPosition.X - rect.X) / rect.Width;
    }
}
