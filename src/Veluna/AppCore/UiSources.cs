using R3;

namespace Veluna.AppCore;

/// <summary>One dialog button: its text and colour pair.</summary>
public sealed class ButtonSource
{
    private string _text = "";
    private TextImageColor _color;

    public string Text { get => _text; init => _text = value; }
    public TextImageColor Color { get => _color; init => _color = value; }
    public RgbaColor ButtonColor => _color.Image;
    public RgbaColor TextColor => _color.Text;
}

/// <summary>One task of the progress loading overlay as its bar sees it.</summary>
public interface IProgressSource
{
    string Name { get; }

    RgbaColor Color { get; }

    /// <summary>Hands its current value to each new subscriber at once, then every change; conventionally 0 to 1.</summary>
    ReadOnlyReactiveProperty<float> Progress { get; }
}

/// <summary>One task row of the progress loading overlay; its owner moves it as the task goes on.</summary>
public sealed class ProgressSource : IProgressSource
{
    private readonly string _name;
    private readonly RgbaColor _color;
    private readonly ReactiveProperty<float> _value;

    public ProgressSource(string name, RgbaColor color, float value)
    {
        _name = name;
        _color = color;
        _value = new ReactiveProperty<float>(value);
    }

    public string Name => _name;
    public RgbaColor Color => _color;
    public ReadOnlyReactiveProperty<float> Progress => _value;

    public void SetValue(float value) => _value.Value = value;
}

/// <summary>One tip card of the progress loading overlay.</summary>
public sealed class TipsCarouselCellData
{
    private string _content = "";

    public string Content { get => _content; init => _content = value; }
}
