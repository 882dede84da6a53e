using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;

namespace Veluna.Presentation.Screen.Cube.Entrance;

/// <summary>
/// Seam: the least layer the cube screen shows over the world until its head-up display exists: the move stick over
/// the whole screen and a way back to the title. The head-up display replaces it.
/// </summary>
public static class CubeStandIn
{
    public static Task Open()
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        return navigator.OpenSwitch<CubeStandInPresenter>(new CubeStandInStore());
    }

    /// <summary>Back to the layer over the world once a panel closes; nothing before the layer was opened.</summary>
    public static void OpenTop(CubeScreen screen)
    {
        if (screen.Contains<CubeStandInPresenter>()) screen.Switch<CubeStandInPresenter>();
    }
}

public sealed class CubeStandInStore : BaseViewStore<CubeScreen, CubeStandInView, CubeStandInStore>;

public sealed class CubeStandInPresenter : BaseViewPresenter<CubeScreen, CubeStandInView, CubeStandInStore>, IMoveStickPresenter
{
    protected override Task Initialize(CancellationToken cancellationToken)
    {
        View?.BackButton?.OnClick.AddListener(OnClickBackButton);
        return Task.CompletedTask;
    }

    public void DisableMoveStick() => View?.MoveStick?.Disable();

    public void EnableMoveStick() => View?.MoveStick?.Enable();

    private static void OnClickBackButton() => CubeLogic.Logout().Forget();
}

/// <summary>The world shows through; the stick steers the avatar and a chip at the top leads back to the title.</summary>
public sealed class CubeStandInView : BaseView<CubeScreen, CubeStandInView, CubeStandInStore>
{
    private RectTransform? _moveStickRectTransform;
    private MoveStick? _moveStick;
    private TextButton? _backButton;

    public MoveStick? MoveStick => _moveStick;

    public TextButton? BackButton => _backButton;

    protected override Task Initialize(CubeStandInStore? store, CancellationToken cancellationToken)
    {
        if (_moveStickRectTransform is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_moveStickRectTransform);
        if (_moveStick is not null)
        {
            _moveStick.Initialize();
            LocalPlayerController.Instance?.SetMoveManual();
            // While the stick is held the chip takes no taps.
            _moveStick.OnMoveStickActiveChanged += active =>
            {
                if (active) DisableRaycast();
                else EnableRaycast();
            };
        }
        return Task.CompletedTask;
    }

    protected override void Dispose(bool disposing) => _moveStick?.Dispose();

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<CubeStandInView>(nameof(CubeStandInView));
        var root = view.RectTransformOf();
        view._moveStick = MoveStick.Build(root);
        view._moveStickRectTransform = view._moveStick.RectTransformOf();

        var chip = UIFactory.CreateRect(root, "BackButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -40), new Vector2(340, 96), new Vector2(1, 1));
        TemplateKit.SoftShadow(chip, 8, new Color(0f, 0.05f, 0.08f, 0.22f));
        var plate = TemplateKit.Rounded(UIFactory.CreateStretched(chip, "Plate"), new Color(1f, 1f, 1f, 0.92f), 48);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(chip, "Text"), StringConstants.CubeEntrance.Back, 36, TemplateKit.Ink,
            richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        label.RaycastTarget = false;
        var button = chip.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        view._backButton = button;
        return view.SceneObject;
    }
}
