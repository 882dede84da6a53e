using Veluna.Presentation.Common.Framework.Base;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>
/// The conversation panel's logic on the cube screen: it keeps the conversation camera, and a closed conversation
/// returns the screen to its base layout.
/// </summary>
public sealed partial class AdventureViewPresenter : BaseViewPresenter<CubeScreen, AdventureView, AdventureViewStore>
{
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
        if (!_shown) CubeScreenPanels.Push(CubeScreenPanels.Adventure);
        _shown = true;
        base.Show();
    }

    public override void Hide()
    {
        if (_shown) CubeScreenPanels.Pop();
        _shown = false;
        base.Hide();
    }
}
