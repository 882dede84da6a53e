using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>The conversation panel's logic on the cube screen: a closed conversation returns the screen to its base layout.</summary>
public sealed partial class AdventureViewPresenter : BaseViewPresenter<CubeScreen, AdventureView, AdventureViewStore>
{
    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is { } view) view.CloseEvent = () => Screen?.OpenTop();
        return Task.CompletedTask;
    }
}
