using Veluna.AppCore;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube.Menu;

public enum CubeMenuPageTypes
{
    None = 0,
    Top = 1,
    Announce = 2,
    Other = 3,
    TermsOfService = 4,
    PrivacyPolicy = 5,
    License = 6,
    Credit = 7,
}

/// <summary>One button of the menu's top page.</summary>
public sealed class CubeMenuButtonSource
{
    private readonly int _id;
    private readonly bool _added;
    private readonly string _text;
    private readonly Sprite? _sprite;

    public CubeMenuButtonSource(int id, bool added, string text, Sprite? sprite = null)
    {
        _id = id;
        _added = added;
        _text = text;
        _sprite = sprite;
    }

    public int Id => _id;

    public bool Added => _added;

    public string Text => _text;

    public Sprite? Sprite => _sprite;
}

/// <summary>
/// The menu's page and its top page's buttons. The cube screen makes it once; it starts on the top page with its nine
/// buttons, so a screen that makes its panels' stores plainly gets a whole menu.
/// </summary>
public sealed class CubeMenuViewStore : BaseViewStore<CubeScreen, CubeMenuView, CubeMenuViewStore>
{
    private CubeMenuPageTypes _page = CubeMenuPageTypes.Top;
    private CubeMenuButtonSource[] _sources =
    [
        new(1, true, StringConstants.CubeMenu.Element.Contact),
        new(2, true, StringConstants.CubeMenu.Element.Profile),
        new(3, true, StringConstants.CubeMenu.Element.Emote),
        new(4, true, StringConstants.CubeMenu.Element.Announce),
        new(5, true, StringConstants.CubeMenu.Element.Help),
        new(6, true, StringConstants.CubeMenu.Element.Setting),
        new(7, true, StringConstants.CubeMenu.Element.Map),
        new(8, true, StringConstants.CubeMenu.Element.Other),
        new(9, true, StringConstants.CubeMenu.Element.Logout),
    ];

    public CubeMenuPageTypes Page
    {
        get => _page;
        set => _page = value;
    }

    public CubeMenuButtonSource[] Sources
    {
        get => _sources;
        set => _sources = value;
    }
}
