using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets the slider on its object from a bound float and calls the panel with each new value.</summary>
[RequireComponent(typeof(Slider))]
public sealed class UISliderBinding : UIBaseBinding
{
    Slider? _slider;
    Action<float>? _onChanged;

    [UIBindableMethod] void OnValueChanged(float value) { }

    protected override void Awake() => _ = slider;

    Slider? slider
    {
        get
        {
            if (_slider != null) return _slider;
            _slider = GetComponent<Slider>();
            if (_slider != null) _slider.onValueChanged.AddListener(_onChanged ??= InvokeCallback);
            return _slider;
        }
    }

    [UIBindableProperty]
    public float Value
    {
        get => slider is var s && s != null ? s.value : 0f;
        set
        {
            if (slider is var s && s != null) s.value = value;
        }
    }
}
