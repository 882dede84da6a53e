namespace Veluna.Presentation.Screen.Cube.Menu;

public sealed partial class CubeMenuViewPresenter
{
    private void OnClickSettingMenuButton()
    {
    }

    private void OnClickLogoutMenuButton()
    {
    }
}
