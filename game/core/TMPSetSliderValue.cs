using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Shows a slider's value as a percentage in a label, through a format (or a localised one).</summary>
public class TMPSetSliderValue : Behaviour
{
    public Slider? slider;
    public Text? lblValue;
    /// <summary>A format with the value times 100 as argument 0, or a localisation term when <see cref="translate"/> is set.</summary>
    public string text = "{0}";
    public bool translate;

    private string? _shownFormat;
    private float _shownValue = float.NaN;

    protected override void Start()
    {
        if (translate) text = Localization.GetTerm(text);
    }

    protected override void Update()
    {
        if (!slider.Exists() || !lblValue.Exists()) return;
        float value = slider!.Value * 100f;
        // Formatting only when something changed keeps an idle slider from making text every frame.
        if (value.Equals(_shownValue) && ReferenceEquals(text, _shownFormat)) return;
        _shownValue = value;
        _shownFormat = text;
        lblValue!.Content = Localization.Format(text ?? "", value);
    }
}
