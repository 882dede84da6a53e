using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Menu;

namespace Veluna.Presentation.Screen.Cube;

/// <summary>Puts the cube menu and the conversation panel on the cube screen.</summary>
public static class CubePanels
{
    public static void Install()
    {
        CubeScreen.OpenMenuPanel = CubeMenuViewPresenter.Open;
        CubeScreen.OpenAdventurePanel = AdventureViewPresenter.Open;
    }
}
