/*
 * Covers the screen during a longer load with one progress bar per task above a carousel of tips.
 * The opener puts the tasks and tips into the store; Initialize sets up the tips first, then
 * SetProgress loads the bar template, makes the bars and binds each to its source. From then on
 * the bars follow their sources without further work here. OfferRetry is separate from any overlay
 * instance: it queues behind other error dialogs and reports whether the user wants another try.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base.Loading;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Loading;

public sealed class ProgressLoadingStore : BaseLoadingStore<ProgressLoading, ProgressLoadingStore>
{
    private string? _bgImagePath;
    /// <summary>
    /// Never null: the constructor fills it and the setter turns null into an empty list.
    /// </summary>
    private List<ProgressSource> _tasks;
    private TipsCarouselCellData[] _tips = [];

    /// <summary>
    /// Copies into a list of its own, so adding to Tasks leaves the caller's array alone. The array
    /// must not be null, since spreading null throws.
    /// </summary>
    public ProgressLoadingStore(ProgressSource[] tasks) => _tasks = [.. tasks];

    /// <summary>Kept for the opener; the overlay draws its own background.</summary>
    public string? BGImagePath { get => _bgImagePath; set => _bgImagePath = value; }

    /// <summary>One bar each, in the order the bars are made.</summary>
    public List<ProgressSource> Tasks { get => _tasks; set => _tasks = value ?? []; }

    public TipsCarouselCellData[] Tips { get => _tips; set => _tips = value ?? []; }
}

/// <summary>
/// The overlay while the cube loads: one labelled bar per task of the entry, each following its source, over paging
/// tips with a page-turn sound and a row of dots. It never decides progress itself.
/// </summary>
public sealed class ProgressLoading : BaseLoading<ProgressLoading, ProgressLoadingStore>
{
    public const string LogoAddress = CircleLoading.LogoAddress;

    private Image? _bgImage;
    private RectTransform? _root;
    private TipsCarouselView? _carouselView;
    /// <summary>
    /// In the order of the sources. SetProgress only appends, so a second call would add its bars
    /// after the first ones.
    /// </summary>
    private readonly List<ProgressBar> _bars = [];

    public RectTransform? BarRoot => _root;

    public TipsCarouselView? CarouselView => _carouselView;

    public IReadOnlyList<ProgressBar> Bars => _bars;

    protected override async Task Initialize(ProgressLoadingStore? store, CancellationToken cancellationToken)
    {
        // The tips are set up before the awaited part, so they do not have to wait for the bar
        // template.
        var tips = store?.Tips ?? [];
        _carouselView?.Setup(tips);
        _carouselView?.SetTipsCount(tips.Length);
        SetBackGround(store?.BGImagePath);
        // Awaited, so a bar template that cannot be loaded makes the initialisation itself fail.
        await SetProgress(store?.Tasks ?? [], cancellationToken);
    }

    /// <summary>Stretches the background over the whole screen; the path is not used.</summary>
    public void SetBackGround(string? path)
    {
        if (_bgImage is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_bgImage.RectTransform);
    }

    /// <summary>Makes one bar per source under the column, in order; the bar template is released once they exist.</summary>
    public async Task SetProgress(IReadOnlyList<ProgressSource> sources, CancellationToken cancellationToken)
    {
        // Leaves before the load, so this path has nothing to release.
        if (sources.Count == 0 || _root is null) return;
        // The load stands outside the try: when it yields no template, the release in the finally
        // block does not run.
        var template = await AddressableService.LoadAssetComponent<ProgressBar>(ProgressBar.Address, cancellationToken)
            ?? throw new InvalidOperationException($"The bar template \"{ProgressBar.Address}\" could not be loaded.");
        try
        {
            foreach (var source in sources)
            {
                var bar = EngineObjectService.Instantiate<ProgressBar>(template, _root)
                    ?? throw new InvalidOperationException("A progress bar could not be made.");
                bar.SetProgress(source);
                // Listed only once it is bound to its source. If a later bar fails, those made
                // before it stay in the list and under the column.
                _bars.Add(bar);
            }
        }
        finally
        {
            // Runs even when a bar could not be made, so a successful load is still matched by a
            // release.
            AddressableService.ReleaseAsset(ProgressBar.Address);
        }
    }

    /// <summary>
    /// Asks, over the loading and one at a time with the other error dialogs, whether to try a failed download again;
    /// true for another try, false to give up (also when no dialog can be shown).
    /// </summary>
    public static async Task<bool> OfferRetry(CancellationToken cancellationToken)
    {
        if (ScreenNavigator.Instance is not { } navigator) return false;
        // The scope is taken straight after the wait, with no await in between, and the using
        // holds it until the answer is in. Error dialogs that wait on the same queue therefore
        // stay back while this one is open.
        await ErrorDialogQueue.WaitForDialogsToClose(cancellationToken);
        using var scope = ErrorDialogQueue.Scope(StringConstants.Loading.DownloadFailed.DialogId);
        // Kept in a variable because the answer is read from it after the dialog has closed. With
        // the close button off, the user answers through the buttons.
        var store = new CommonSmallDialogStore
        {
            Title = StringConstants.Loading.DownloadFailed.Title,
            Content = StringConstants.Loading.DownloadFailed.Content,
            ButtonSources = [.. StringConstants.Loading.DownloadFailed.ButtonSources],
            EnableCloseButton = false,
        };
        // The token can end the wait above but is not passed on here, so cancelling does not by
        // itself close an open dialog.
        await navigator.OpenDialogWaitForClose<CommonSmallDialog>(store);
        // Any state other than 1 counts as giving up.
        return store.ButtonState == 1;
    }

    public static SceneObject BuildTemplate()
    {
        var loading = TemplateKit.ViewRoot<ProgressLoading>(nameof(ProgressLoading));
        var root = loading.RectTransformOf();
        var bg = UIFactory.CreateStretched(root, "Background");
        loading._bgImage = TemplateKit.Gradient(bg, TemplateKit.Deep, Color.FromBytes(0x04, 0x6E, 0x7A));
        // Catches presses, so they do not reach the screen under the overlay.
        loading._bgImage.RaycastTarget = true;
        var sprites = UISprites.For(root.Engine);
        // Glow and logo share the same anchor and offset, 420 below the top edge, so they stay
        // concentric on any screen height.
        var glow = UIFactory.AddImage(UIFactory.CreateRect(root, "Glow", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(900, 900)),
            Color.FromBytes(0x7F, 0xE9, 0xEF, 0x40), sprites.Glow);
        glow.RaycastTarget = false;
        var logo = UIFactory.CreateRect(root, "Logo", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(300, 300));
        TemplateKit.ContentImage(logo, LogoAddress);

        // The pivot is at the top, so the column grows downwards from 260 above the centre as the
        // fitter sets its height; the 10 is just a starting value. Three bars of height h make 3h
        // + 2 * 40 = 3h + 80.
        var column = UIFactory.CreateRect(root, "Tasks", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 260), new Vector2(ProgressBar.Width, 10), new Vector2(0.5f, 1));
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 40;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        loading._root = column;

        // The extra 90 is split around the carousel: 30 above it, for the heading, and 60 below
        // it, for the dots.
        var tipsCard = UIFactory.CreateRect(root, "Tips", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(TipsCarouselView.Width, TipsCarouselView.Height + 90), new Vector2(0.5f, 0));
        TemplateKit.Rounded(tipsCard, Color.White.WithAlpha(0.1f), 40).RaycastTarget = false;
        // Centred on the card's top edge, so half of its 56 stands above the card and 28 reach
        // into it, just short of the carousel at 30. The corner radius of 28 is half the height,
        // which rounds the ends fully.
        var heading = UIFactory.CreateRect(tipsCard, "Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(240, 56), new Vector2(0.5f, 0.5f));
        TemplateKit.Rounded(heading, TemplateKit.Accent, 28).RaycastTarget = false;
        UIFactory.AddLabel(UIFactory.CreateStretched(heading, "Text"), "TIPS", TemplateKit.SmallText, Color.White, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        var view = UIFactory.CreateRect(tipsCard, "Carousel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(TipsCarouselView.Width, TipsCarouselView.Height), new Vector2(0.5f, 1));
        // Clips the neighbouring tips that lie outside the view.
        view.SceneObject.AddComponent<RectMask>();
        UIFactory.AddImage(view, Color.Clear);
        var carousel = view.SceneObject.AddComponent<Carousel>();
        carousel.Spacing = 0;
        // Looping lets the automatic paging go on from the last tip to the first.
        carousel.Loop = true;
        carousel.AutoPagingInterval = 5f;
        carousel.SnapDuration = 0.6f;
        loading._carouselView = view.SceneObject.AddComponent<TipsCarouselView>();

        // With a centred pivot the dots span 31 to 57 above the card's bottom edge, inside the 60
        // left under the carousel.
        var dots = UIFactory.CreateRect(tipsCard, "Dots", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(400, 26));
        var row = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 22;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ControlChildWidth = false;
        row.ControlChildHeight = false;
        carousel.Indicator = dots.SceneObject.AddComponent<TipsDotProgressView>();
        return loading.SceneObject;
    }
}
