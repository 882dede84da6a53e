/*
 * Shows avatars in a carousel and marks the picked one with a turning ring. Each entry's data
 * object carries two streams: a tap publishes the avatar id outwards, and SetSelect publishes the
 * new selection back to the cell showing that entry. A tap does not select anything by itself; a
 * listener to the id has to call SetSelect. Cells can be refreshed with another entry, so Refresh
 * swaps the subscription and the picture, and a request counter discards loads that finish too
 * late.
 */
using System.Numerics;
using R3;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Dialog;

/// <summary>One avatar the user may pick; it publishes its id when its picture is tapped and its selection when it changes.</summary>
public sealed class SelectCharacterCarouselCellData
{
    private bool _selected;
    /// <summary>
    /// Stays -1 until an id is assigned. Assigning one publishes nothing, and a cell picks it up at
    /// its next Refresh.
    /// </summary>
    private long _characterId = -1;
    private readonly Subject<long> _characterIdSubject = new();
    private readonly Subject<bool> _selectSubject = new();

    /// <summary>The flag itself; setting it here publishes nothing.</summary>
    public bool Selected { get => _selected; set => _selected = value; }

    public long CharacterId { get => _characterId; set => _characterId = value; }

    public Subject<long> AvatarIdSubject => _characterIdSubject;

    public Subject<bool> SelectSubject => _selectSubject;

    public void OnClick() => _characterIdSubject.OnNext(_characterId);

    /// <summary>Changes the flag and publishes it, only when it changes.</summary>
    public void SetSelect(bool selected)
    {
        // Repeating the current value stops here, so a second SetSelect(true) does not restart the
        // ring's turn.
        if (_selected == selected) return;
        _selected = selected;
        _selectSubject.OnNext(selected);
    }
}

/// <summary>One avatar's picture; a ring turns around it while it is the picked one.</summary>
public sealed class SelectCharacterCarouselCell : CarouselCell<SelectCharacterCarouselCellData>
{
    public const string Address = "ELM_SelectCharacterCell_RAW";
    public const float Size = 440f;
    public const float RingSeconds = 9f;

    private CommonButton? _button;
    private Image? _image;
    private Image? _placeholder;
    private SceneObject? _selectRoot;
    private Transform? _selectCircle;
    private SelectCharacterCarouselCellData? _current;
    /// <summary>
    /// The subscription to the current entry's SelectSubject; it must be dropped before the cell
    /// shows another entry.
    /// </summary>
    private IDisposable? _dispose;
    private Tween? _ringTween;
    /// <summary>
    /// The path of the loaded picture this cell still has to release, or null when it holds none.
    /// </summary>
    private string? _picturePath;
    /// <summary>
    /// Goes up with each load, so a load can tell after its wait whether it is still the latest.
    /// </summary>
    private int _pictureRequest;

    public SelectCharacterCarouselCellData? Current => _current;

    public CommonButton? Button => _button;

    public SceneObject? SelectRoot => _selectRoot;

    public Transform? SelectCircle => _selectCircle;

    public Tween? RingTween => _ringTween;

    public override void Initialize() => _button?.OnClick.AddListener(OnClickButton);

    private void OnClickButton()
    {
        // A tap on the entry already picked is ignored, so its id is not published again.
        if (_current is { Selected: false } entry) entry.OnClick();
    }

    public override void Refresh(SelectCharacterCarouselCellData data)
    {
        // Without this, the previous entry's selection changes would still switch the ring of a
        // cell that now shows another avatar.
        _dispose?.Dispose();
        _current = data;
        LoadPicture(data.CharacterId).Forget();
        // A Subject does not replay earlier values, so the present state is applied by hand before
        // listening for changes.
        OnSelect(data.Selected);
        _dispose = data.SelectSubject.Subscribe(this, static (selected, cell) => cell.OnSelect(selected));
    }

    /// <summary>
    /// Shows the placeholder at once and swaps in the picture when it has loaded. An id missing
    /// from the avatar table, or a load that yields null, leaves the placeholder up.
    /// </summary>
    private async Task LoadPicture(long characterId)
    {
        var request = ++_pictureRequest;
        ReleasePicture();
        if (_image is not null) _image.Enabled = false;
        if (_placeholder is not null) _placeholder.Enabled = true;
        if (!DatabaseManager.Instance.MasterDatabase.AvatarTable.TryGetByPrimaryKey(characterId, out var avatar)) return;
        var path = avatar.ImagePath;
        var asset = await SpriteService.Load(path, DestroyCancellationToken);
        if (asset is null) return;
        // If entry A starts request 1 and entry B starts request 2 before A has loaded, A returns
        // with 1 against 2. Its asset is released here, since it was never recorded in
        // _picturePath and ReleasePicture would miss it.
        if (request != _pictureRequest || !EngineObject.IsAlive(this))
        {
            AddressableService.ReleaseAsset(path);
            return;
        }
        // Recorded before the image check, so the asset is released later even when there is no
        // image to show it.
        _picturePath = path;
        if (_image is null) return;
        _image.Sprite = AddressedImage.ToSprite(asset, Engine);
        _image.Enabled = true;
        if (_placeholder is not null) _placeholder.Enabled = false;
    }

    private void ReleasePicture()
    {
        if (_picturePath is not { } path) return;
        // Cleared along with the release, so calling this again cannot release the same load
        // twice.
        _picturePath = null;
        AddressableService.ReleaseAsset(path);
    }

    /// <summary>The ring shows and turns, once a full turn every nine seconds, exactly while the entry is picked.</summary>
    public void OnSelect(bool selected)
    {
        _selectRoot?.SetActive(selected);
        _selectCircle?.SceneObject.SetActive(selected);
        // The old tween is ended first, so two of them never turn the same ring.
        TerminateService.KillAndClear(ref _ringTween);
        if (!selected || _selectCircle is not { } ring) return;
        // An ended tween leaves the ring at whatever angle it had reached, so each run starts from
        // zero.
        ring.LocalRotation = Quaternion.Identity;
        // 360 degrees in 9 seconds is a steady 40 degrees per second; linear easing and endless
        // restarts hide the seam between turns. The link ties the tween's life to this object.
        _ringTween = ring.TweenRotation(new Vector3(0, 0, 360), RingSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLink(SceneObject);
    }

    protected override void OnDestroy()
    {
        _dispose?.Dispose();
        _dispose = null;
        TerminateService.KillAndClear(ref _ringTween);
        ReleasePicture();
    }

    /// <summary>
    /// The button sits on the plate and only its disc takes raycasts, so taps on the glow or ring
    /// outside it do not pick the avatar. The 300-unit picture leaves a 15-unit rim of the 330-unit
    /// disc on each side.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(Size, Size);
        var cell = obj.AddComponent<SelectCharacterCarouselCell>();
        var sprites = UISprites.For(obj.Engine);

        var selected = UIFactory.CreateRect(rt, "Selected", size: new Vector2(Size, Size));
        UIFactory.AddImage(selected, TemplateKit.Accent.WithAlpha(0.35f), sprites.Glow).RaycastTarget = false;
        cell._selectRoot = selected.SceneObject;
        var ring = UIFactory.CreateRect(rt, "Ring", size: new Vector2(Size - 20, Size - 20));
        UIFactory.AddImage(ring, TemplateKit.Accent, sprites.Ring).RaycastTarget = false;
        cell._selectCircle = ring;

        var plate = UIFactory.CreateRect(rt, "Plate", size: new Vector2(330, 330));
        var disc = UIFactory.AddImage(plate, Color.FromBytes(0xE3, 0xF4, 0xF5), sprites.Circle);
        var placeholder = UIFactory.CreateRect(plate, "Placeholder", size: new Vector2(330, 330));
        cell._placeholder = UIFactory.AddImage(placeholder, Color.FromBytes(0x9F, 0xC9, 0xCC), sprites.Person);
        cell._placeholder.RaycastTarget = false;
        var picture = UIFactory.CreateRect(plate, "Picture", size: new Vector2(300, 300));
        cell._image = UIFactory.AddImage(picture, Color.White);
        cell._image.PreserveAspect = true;
        cell._image.RaycastTarget = false;
        // Kept off until LoadPicture has a sprite, as an image without one would cover the
        // placeholder with plain white.
        cell._image.Enabled = false;
        var button = plate.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = disc;
        button.Colors = TemplateKit.ButtonColors;
        cell._button = button;
        selected.SceneObject.SetActive(false);
        ring.SceneObject.SetActive(false);
        return obj;
    }
}

/// <summary>The avatars to pick from, on a carousel with arrows.</summary>
public sealed class SelectCharacterCarouselCellView : CarouselView<SelectCharacterCarouselCellData, SelectCharacterCarouselCell>
{
    /// <summary>
    /// The same constant names the object made by the cell's BuildTemplate, so address and template
    /// name change together.
    /// </summary>
    protected override string CellAddress => SelectCharacterCarouselCell.Address;
}
