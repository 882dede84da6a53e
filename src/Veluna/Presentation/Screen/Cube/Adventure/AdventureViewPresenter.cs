using Veluna.Presentation.Common.Framework.Base;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>
/// The conversation panel's logic on the cube screen: it keeps the conversation camera, and a closed conversation
/// returns the screen to its base layout.
/// </summary>
public sealed partial class AdventureViewPresenter : BaseViewPresenter<CubeScreen, AdventureView, AdventureViewStore>
{
    /// <summary>The conversation's name on the cube screen's stack of open panels.</summary>
    public const string PanelName = "Adventure";

    private bool _shown;

    protected override async Task Initialize(CancellationToken cancellationToken)
    {
        if (View is { } view) view.CloseEvent = () => Screen?.OpenTop();
        var (camera, group) = await WorldService.LoadTargetGroupCamera(cancellationToken);
        if (Store is { } store)
        {
            store.GroupCamera = camera;
            store.TargetGroup = group;
        }
    }

    /// <summary>Marks the panel open once, however often the screen shows it.</summary>
    public override void Show()
    {
        if (!_shown) CubeScreen.UiInfoStack.Push(PanelName);
        _shown = true;
        base.Show();
    }

    public override void Hide()
    {
        if (_shown) CubeScreen.UiInfoStack.TryPop(out _);
        _shown = false;
        base.Hide();
    }
}
