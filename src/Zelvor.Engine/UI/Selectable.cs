using System.Numerics;

namespace Zelvor.Engine;

/// <summary>A UI control that takes presses through the graphics of its subtree.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (its background), if any.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Drawn as a disc: the keyboard focus rings it rather than boxing it.</summary>
    public bool Round { get; set; }

    /// <summary>Active, enabled, its own flag set and every canvas group above allows interaction.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && UI.GroupsAllowInteraction(SceneObject);

    /// <summary>A press began on the control at a screen position.</summary>
    internal virtual void PointerDown(Vector2 screenPos) { }

    /// <summary>A press on the control moved while held.</summary>
    internal virtual void PointerDrag(Vector2 screenPos) { }

    /// <summary>A press began and ended on the control.</summary>
    internal virtual void Clicked() { }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>What a click does: runs the listeners if the button is usable.</summary>
    public void Press()
    {
        if (IsUsable) OnClick.Invoke();
    }

    internal override void Clicked() => Press();

    protected internal override void OnCloned() => OnClick = OnClick.Copy();
}

public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Setting a different value updates <see cref="Graphic"/> and raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The mark shown (enabled) while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (_graphic is not null && !_graphic.IsDestroyed) _graphic.Enabled = value;
    }

    /// <summary>What a click does: flips the switch if it is usable.</summary>
    public void Press()
    {
        if (IsUsable) IsOn = !IsOn;
    }

    internal override void Clicked() => Press();

    protected internal override void OnCloned() => OnValueChanged = OnValueChanged.Copy();
}

public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Image whose fill follows the value (0 at the minimum, 1 at the maximum).</summary>
    public Image? Fill { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value); Reclamp(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Finite(value); Reclamp(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Reclamp(); }
    }

    /// <summary>Always between <see cref="MinValue"/> and <see cref="MaxValue"/>; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            SyncFill();
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        SyncFill();
    }

    internal override void PointerDown(Vector2 screenPos) => DragTo(screenPos);
    internal override void PointerDrag(Vector2 screenPos) => DragTo(screenPos);

    private void DragTo(Vector2 p)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.GetScreenRect();
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            float wlo = MathF.Ceiling(lo), whi = MathF.Floor(hi);
            if (wlo <= whi) v = Math.Clamp(MathF.Round(v), wlo, whi);
        }
        return v;
    }

    private void Reclamp()
    {
        float v = Clamp(_value);
        if (v != _value) Value = v;
        else SyncFill();
    }

    private void SyncFill()
    {
        if (Fill is not null && !Fill.IsDestroyed) Fill.FillAmount = NormalizedValue;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    protected internal override void OnCloned() => OnValueChanged = OnValueChanged.Copy();
}
