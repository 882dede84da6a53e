using Veluna.Domain.Core;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube.Menu;

/// <summary>One action of the top page, by button id.</summary>
public readonly record struct CubeMenuMethod(int Id, Action Callback);

/// <summary>
/// The cube menu's logic: the actions of the top page's buttons, and the page history behind the back button that
/// the notices page shares.
/// </summary>
public sealed partial class CubeMenuViewPresenter : BaseViewPresenter<CubeScreen, CubeMenuView, CubeMenuViewStore>
{
    private CubeMenuMethod[] _cubeMenuMethods = [];
    private CommandStack _command = new();
    private Action? _onDispose;

    public CommandStack Command => _command;

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is { } view) InitializeCallback(view);
        _cubeMenuMethods =
        [
            new(1, OnClickContactMenuButton),
            new(4, OnClickAnnounceMenuButton),
            new(6, OnClickSettingMenuButton),
            new(8, OnClickOtherMenuButton),
            new(9, OnClickLogoutMenuButton),
        ];
        _command = new CommandStack();
        return Task.CompletedTask;
    }

    private void InitializeCallback(CubeMenuView view)
    {
        if (view.Other is { } other)
        {
            other.TermsOfService?.Button.OnClick.AddListener(OnClickTermsOfServiceButton);
            other.PrivacyPolicy?.Button.OnClick.AddListener(OnClickPrivacyPolicyButton);
            other.License?.Button.OnClick.AddListener(OnClickLicenseButton);
            other.Credit?.Button.OnClick.AddListener(OnClickCreditButton);
        }
        view.BackButton?.OnClick.AddListener(OnClickBackButton);
        view.CloseButton?.OnClick.AddListener(OnClickCloseButton);
        view.SetOnClickCallback(OnClickCubeMenuButton);
    }

    /// <summary>Runs the action of the button's id; ids without one do nothing.</summary>
    public void OnClickCubeMenuButton(CubeMenuButton button)
    {
        foreach (var method in _cubeMenuMethods)
        {
            if (method.Id != button.Id) continue;
            method.Callback();
            return;
        }
    }

    private void OnClickContactMenuButton()
    {
    }

    private void OnClickAnnounceMenuButton()
    {
        if (View is not { } view) return;
        view.SetNotice(this);
        _onDispose = view.SetTop;
    }

    private void OnClickOtherMenuButton()
    {
        if (View is not { } view || Store is not { } store) return;
        _command.Push(store, static s => s.Page, CubeMenuPageTypes.Other,
            (s, page) =>
            {
                s.Page = page;
                view.SetOther();
            },
            (s, page) =>
            {
                s.Page = page;
                view.SetTop();
            });
        _onDispose = view.SetTop;
    }

    private void OnClickTermsOfServiceButton() => PushLegalPage(CubeMenuPageTypes.TermsOfService);

    private void OnClickPrivacyPolicyButton() => PushLegalPage(CubeMenuPageTypes.PrivacyPolicy);

    private void OnClickLicenseButton() => PushLegalPage(CubeMenuPageTypes.License);

    private void OnClickCreditButton() => PushLegalPage(CubeMenuPageTypes.Credit);

    private void PushLegalPage(CubeMenuPageTypes page)
    {
        if (View is not { } view || Store is not { } store) return;
        _command.Push(store, static s => s.Page, page,
            (s, value) =>
            {
                s.Page = value;
                view.ShowOtherContent(value);
                view.SetTitle(value);
            },
            (s, value) =>
            {
                s.Page = value;
                view.SetOther();
            });
    }

    public void OnClickBackButton() => _command.Undo();

    /// <summary>
    /// Closes the menu: an open notice is closed at once (so its page's buttons come back), the page goes back to the
    /// top for the next opening, and the cube screen returns to its base layout.
    /// </summary>
    public void OnClickCloseButton()
    {
        View?.Notice?.CloseDetailImmediately();
        var onDispose = _onDispose;
        _onDispose = null;
        onDispose?.Invoke();
        Screen?.OpenTop();
    }
}
