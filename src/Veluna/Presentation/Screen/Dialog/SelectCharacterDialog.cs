using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class SelectCharacterDialogStore : BaseDialogStore<SelectCharacterDialog, SelectCharacterDialogStore>
{
    private bool _close;
    private long _characterId = 1;
    private SelectCharacterCarouselCellData[] _sources = [];

    public bool Close { get => _close; set => _close = value; }

    /// <summary>The last tapped entry's avatar id; 1 until the first tap.</summary>
    public long CharacterId { get => _characterId; set => _characterId = value; }

    /// <summary>One entry per avatar, in carousel order.</summary>
    public SelectCharacterCarouselCellData[] Sources { get => _sources; set => _sources = value ?? []; }

    public override bool IsClosed() => _close;
}

/// <summary>
/// Picks the avatar to enter the cube with: pictures on a carousel with arrows. The one in the middle is the pick,
/// ringed, from the moment the dialog opens; the arrows, a swipe or a tap on another picture bring another one there.
/// There is no close button: the dialog ends only with a choice.
/// </summary>
public sealed class SelectCharacterDialog : BaseDialog<SelectCharacterDialog, SelectCharacterDialogStore>
{
    public const string AcceptLabel = "OK";

    /// <summary>Fewer entries than this show once each instead of wrapping around.</summary>
    public const int LoopFrom = 3;

    private RectTransform? _raycastRectTransform;
    private TextButton? _acceptButton;
    private CommonButton? _leftArrowButton;
    private CommonButton? _rightArrowButton;
    private SelectCharacterCarouselCellView? _carouselView;
    private readonly CompositeDisposable _subscriptions = new();

    public TextButton? AcceptButton => _acceptButton;

    public CommonButton? LeftArrowButton => _leftArrowButton;

    public CommonButton? RightArrowButton => _rightArrowButton;

    public SelectCharacterCarouselCellView? CarouselView => _carouselView;

    protected override Task Initialize(SelectCharacterDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        _leftArrowButton?.OnClick.AddListener(() => TurnPage(-1));
        _rightArrowButton?.OnClick.AddListener(() => TurnPage(1));
        _acceptButton?.OnClick.AddListener(OnClickAcceptButton);
        if (_acceptButton is not null) _acceptButton.Interactable = false;
        var sources = store?.Sources ?? [];
        foreach (var entry in sources)
        {
            entry.Selected = false;
            _subscriptions.Add(entry.AvatarIdSubject.Subscribe(this, static (id, dialog) => dialog.OnClickElementButton(id)));
        }
        if (_carouselView is { } view)
        {
            if (view.Carousel is { } carousel)
            {
                carousel.Loop &= sources.Length >= LoopFrom;
                carousel.OnActiveIndexChanged.AddListener(OnCentred);
            }
            // The second entry is centred; with a single entry, that one.
            var centre = Math.Min(1, Math.Max(0, sources.Length - 1));
            view.Setup(sources, centre);
            // What stands in the middle is the pick, from the start: the accept button takes it as it is shown.
            if (sources.Length > 0) OnClickElementButton(sources[centre].CharacterId);
        }
        return Task.CompletedTask;
    }

    // The pick follows the middle of the carousel, whichever way an entry got there.
    private void OnCentred(int index)
    {
        if (Store is { } store && (uint)index < (uint)store.Sources.Length) OnClickElementButton(store.Sources[index].CharacterId);
    }

    /// <summary>Picks the entry and brings it to the middle, where the pick always stands.</summary>
    public void OnClickElementButton(long characterId)
    {
        if (Store is not { } store) return;
        store.CharacterId = characterId;
        var picked = -1;
        for (var i = 0; i < store.Sources.Length; i++)
        {
            var match = store.Sources[i].CharacterId == characterId;
            store.Sources[i].SetSelect(match);
            if (match && picked < 0) picked = i;
        }
        if (picked < 0) return;
        if (_acceptButton is not null) _acceptButton.Interactable = true;
        if (_carouselView is { } view && view.ActiveIndex != picked) view.ScrollTo(picked);
    }

    /// <summary>One step left (negative) or right; the carousel's looping decides what a step past either end shows.</summary>
    public void TurnPage(int direction)
    {
        if (_carouselView is not { } view || Store is not { Sources.Length: > 0 } store) return;
        var target = view.ActiveIndex + (direction < 0 ? -1 : 1);
        view.ScrollTo(target % store.Sources.Length);
    }

    private void OnClickAcceptButton()
    {
        if (Store is { } store) store.Close = true;
    }

    // The entries outlive the dialog with their store; their taps stop reaching it once it closes.
    protected override void Dispose(bool disposing) => _subscriptions.Dispose();

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<SelectCharacterDialog>(nameof(SelectCharacterDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        var (_, title) = DialogParts.TitleRow(card);
        title.Text = "キャラクター選択";

        var stage = UIFactory.CreateRect(card, "Stage");
        stage.SceneObject.AddComponent<LayoutElement>().PreferredHeight = SelectCharacterCarouselCell.Size;
        var view = UIFactory.CreateRect(stage, "Carousel", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, SelectCharacterCarouselCell.Size));
        UIFactory.AddImage(view, Color.Clear);
        view.SceneObject.AddComponent<RectMask>();
        var carousel = view.SceneObject.AddComponent<Carousel>();
        carousel.CellWidth = SelectCharacterCarouselCell.Size;
        carousel.CellHeight = SelectCharacterCarouselCell.Size;
        carousel.Spacing = 40;
        carousel.Loop = true;
        carousel.SnapDuration = 0.3f;
        dialog._carouselView = view.SceneObject.AddComponent<SelectCharacterCarouselCellView>();
        dialog._leftArrowButton = Arrow(stage, "LeftArrow", -1);
        dialog._rightArrowButton = Arrow(stage, "RightArrow", 1);

        dialog._acceptButton = DialogParts.FixedButton(DialogParts.ButtonRoot(card), ColorConstants.PrimaryActive, AcceptLabel, 440);
        return dialog.SceneObject;
    }

    private static CommonButton Arrow(RectTransform stage, string name, int side)
    {
        var anchor = new Vector2(side < 0 ? 0 : 1, 0.5f);
        var rt = UIFactory.CreateRect(stage, name, anchor, anchor, new Vector2(side * -44, 0), new Vector2(88, 88));
        var sprites = UISprites.For(rt.Engine);
        var plate = UIFactory.AddImage(rt, TemplateKit.CloseButtonPlate, sprites.Circle);
        var mark = UIFactory.AddImage(UIFactory.CreateRect(rt, "Mark", size: new Vector2(48, 48)), TemplateKit.SubInk, sprites.Chevron);
        mark.FlipX = side > 0;
        mark.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [mark];
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }
}
