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

/// <summary>One task row of the progress loading overlay.</summary>
public sealed class ProgressSource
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
    public ReactiveProperty<float> Value => _value;
}

/// <summary>One tip card of the progress loading overlay.</summary>
public sealed class TipsCarouselCellData
{
    private string _content = "";

    public string Content { get => _content; init => _content = value; }
}
