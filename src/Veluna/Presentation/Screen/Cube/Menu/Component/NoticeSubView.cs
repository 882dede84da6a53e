namespace Veluna.Presentation.Screen.Cube.Menu.Component;

/// <summary>The notices page of the cube menu.</summary>
public partial class NoticeSubView : Veluna.Platform.Core.Component
{
}
