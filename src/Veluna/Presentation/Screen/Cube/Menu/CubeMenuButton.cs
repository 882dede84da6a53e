/*
 * Binds one menu tile to its source entry and forwards clicks to the view, passing the tile itself
 * so that the view can read its Id.
 */
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Menu;

/// <summary>A tile of the menu's top page: its icon, label and whether it is on the palette.</summary>
public sealed class CubeMenuButton : CommonButton
{
    /// <summary>
    /// Stays -1 until Initialize assigns the entry's id.
    /// </summary>
    private int _id = -1;
    private Label? _text;
    private Image? _statusImage;
    private Sprite? _addedImage;
    private Sprite? _addImage;
    private CubeMenuView? _view;

    public int Id => _id;

    public Label? Text => _text;

    public Image? StatusImage => _statusImage;

    internal void Wire(Label text, Image statusImage, Sprite added, Sprite add)
    {
        _text = text;
        _statusImage = statusImage;
        _addedImage = added;
        _addImage = add;
    }

    /// <summary>
    /// Runs after Wire, which supplies the label and sprites it fills in, and once per tile: each
    /// call adds another listener, so a second would publish every click twice.
    /// </summary>
    public void Initialize(CubeMenuView view, CubeMenuButtonSource source)
    {
        _view = view;
        _id = source.Id;
        if (_text is not null) _text.Text = source.Text;
        if (_statusImage is not null) _statusImage.Sprite = source.Added ? _addedImage : _addImage;
        OnClick.AddListener(OnClickButton);
    }

    public void OnClickButton() => _view?.PublishOnClick(this);
}
