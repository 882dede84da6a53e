using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube.GUI;

/// <summary>The cube the user is in, as the head-up display keeps it.</summary>
public sealed class AreaInfo
{
    private string _name = "";
    private long _time;

    /// <summary>The cube's name.</summary>
    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The clock value last shown: the device's UTC time in Unix milliseconds.</summary>
    public long Time { get => _time; set => _time = value; }
}

/// <summary>The head-up display's state, made by the cube screen's opening.</summary>
public sealed class GUIViewStore : BaseViewStore<CubeScreen, GUIView, GUIViewStore>
{
    private AreaInfo _area = new();

    public AreaInfo AreaInfo { get => _area; set => _area = value ?? new AreaInfo(); }
}
