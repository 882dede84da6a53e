using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;
using Veluna.Service.App;
using AdventureRun = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>How a conversation ended.</summary>
public enum AdventureOutcome
{
    /// <summary>It played to its end and the user closed it.</summary>
    Finished = 0,
    /// <summary>There was nothing to play: no such scenario, or its graph could not be written as a script.</summary>
    NotStarted = 1,
    /// <summary>It stopped at a malformed line or an error while playing.</summary>
    Failed = 2,
    /// <summary>The view went away first.</summary>
    Cancelled = 3,
}

/// <summary>
/// The conversation panel: the scenario's title, the current line and up to four answers. It shows what the script
/// player tells it; a tap on the panel goes on, a tap on an answer picks it.
/// </summary>
public sealed partial class AdventureView : BaseView<CubeScreen, AdventureView, AdventureViewStore>, IAdventurePlayer, IPointerClickHandler
{
    public const string ScenarioSkipTag = AdventureScenarioConverter.SkipTag;
    public const string ScenarioEndTag = AdventureScenarioConverter.EndTag;
    public const string AppNotCallable = "この端末では\nこのアプリを呼びだせないみたい…";
    public const int ButtonCount = 4;

    private RectTransform? _raycastRectTransform;
    private RectTransform? _bgRectTransform;
    private Label? _titleText;
    private Label? _contentText;
    private RectTransform? _buttonRoot;
    private SceneObject? _nextMark;
    private bool _closed;
    private bool _failed;
    private AdventureResponseItem[] _items = [];
    private AdventureRun? _adv;
    private bool _templateLoaded;

    /// <summary>Called when a conversation closes; the presenter returns the cube screen to its base layout here.</summary>
    public Action? CloseEvent { get; set; }

    public AdventureRun? Conversation => _adv;

    public bool IsClosed => _closed;

    public IReadOnlyList<AdventureResponseItem> Items => _items;

    public Label? TitleText => _titleText;

    public Label? ContentText => _contentText;

    protected override async Task Initialize(AdventureViewStore? store, CancellationToken cancellationToken)
    {
        if (ScreenNavigator.Instance?.SafeArea is { } safeArea)
        {
            if (_raycastRectTransform is not null) safeArea.UnFit(_raycastRectTransform);
            if (_bgRectTransform is not null)
                _bgRectTransform.SizeDelta += new System.Numerics.Vector2(0, MathF.Abs(safeArea.Padding.Y));
        }
        var template = await AddressableService.LoadAssetComponent<AdventureResponseItem>(AdventureResponseItem.TemplateAddress, cancellationToken);
        if (template is null || _buttonRoot is null) return;
        _templateLoaded = true;
        var items = await EngineObjectService.InstantiateAsync<AdventureResponseItem>(template, _buttonRoot, ButtonCount, cancellationToken);
        _items = items?.Where(i => i is not null).Select(i => i!).ToArray() ?? [];
        HideButtons();
    }

    protected override void Dispose(bool disposing)
    {
        if (_templateLoaded) AddressableService.ReleaseAsset(AdventureResponseItem.TemplateAddress);
        _templateLoaded = false;
    }

    /// <summary>Plays the scenario; completes once the conversation has closed, or at once when it cannot start.</summary>
    public async Task<AdventureOutcome> Play(long scenarioId)
    {
        if (ScreenNavigator.Instance is { } navigator) navigator.BlurEnable = false;
        _closed = false;
        _failed = false;
        _adv = null;
        HideButtons();
        var master = DatabaseManager.Instance.MasterDatabase;
        master.ScenarioTable.TryGetByPrimaryKey(scenarioId, out var scenario);
        var conversion = AdventureScenarioConverter.Convert(scenario, master.ScenarioNodeTable, master.ScenarioEdgeTable);
        if (!conversion.Succeeded)
        {
            LogService.Warning($"Scenario {scenarioId} cannot be played: {conversion}");
            return AdventureOutcome.NotStarted;
        }
        Guard(() => AdventureRun.Play(this, AdventureRun.Convert(conversion.Lines), out _adv));
        try
        {
            await EngineTask.WaitUntil(() => _closed, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return AdventureOutcome.Cancelled;
        }
        return _failed ? AdventureOutcome.Failed : AdventureOutcome.Finished;
    }

    /// <summary>Marks the conversation closed without telling the presenter.</summary>
    public void Close() => _closed = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_adv is not { } adventure || adventure.GetStatus() is AdventureRun.STATUS.CHOICE or AdventureRun.STATUS.CLOSE) return;
        // A conversation that ended in the step on screen closes on this tap.
        Guard(adventure.Next);
        CloseIfEnded(adventure);
    }

    private void OnAnswer(string key, string label)
    {
        if (_adv is not { } adventure || adventure.GetStatus() != AdventureRun.STATUS.CHOICE) return;
        HideButtons();
        Guard(() => adventure.Answer(key, label));
        CloseIfEnded(adventure);
    }

    private void CloseIfEnded(AdventureRun adventure)
    {
        if (adventure.GetStatus() == AdventureRun.STATUS.END) Finish(adventure);
    }

    private void Finish(AdventureRun adventure)
    {
        if (adventure.Failure is not null) _failed = true;
        adventure.StatusSetClose();
        _closed = true;
        CloseEvent?.Invoke();
    }

    // A step that throws ends the conversation instead of the tap.
    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogService.Error($"Conversation stopped: {e}");
            _failed = true;
            _adv?.StatusSetEnd();
            if (_adv is null) _closed = true;
        }
    }

    public void SetTitle(AdventureContext context, TitleCommand command)
    {
        if (_titleText is not null) _titleText.Text = command.Argument(0);
    }

    public void SetTalk(AdventureContext context, TalkCommand command)
    {
        if (_contentText is not null) _contentText.Text = command.Argument(0);
    }

    /// <summary>Shows one button per label, as many as there are buttons; a choice without labels is not awaited.</summary>
    public void SetChoice(AdventureContext context, ChoiceCommand command)
    {
        int shown = Math.Min(command.LabelCount, _items.Length);
        if (shown == 0)
        {
            HideButtons();
            return;
        }
        context.Adventure.StatusSetChoice();
        _nextMark?.SetActive(false);
        string key = command.Key;
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            if (i >= shown)
            {
                item.SceneObject.SetActive(false);
                continue;
            }
            string label = command.Label(i);
            item.SceneObject.SetActive(true);
            item.Initialize(i == 0 && key == AdventureScenarioConverter.UrlKey);
            if (item.TextButton is not { } button) continue;
            if (button.Text is { } text) text.Text = label;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnAnswer(key, label));
        }
    }

    public void SetGoToTag(AdventureContext context, GoToCommand command) => AdventureJump.SetGoToTag(context, command);

    public bool CheckGoToTag(AdventureContext context) => AdventureJump.CheckGoToTag(context);

    public void RemoveGoToTag(AdventureContext context, TagCommand command) => AdventureJump.RemoveGoToTag(context, command);

    /// <summary>Opens only absolute http(s) addresses.</summary>
    public void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        UrlLauncher.TryOpen(url);
    }

    public void AppCall(AppCallEntity entity)
    {
        if (AppCallService.IsCallable(entity))
        {
            AppCallService.AppCall(entity);
            return;
        }
        if (_contentText is not null) _contentText.Text = AppNotCallable;
    }

    // The mark that asks for a tap shows whenever no answer is awaited.
    private void HideButtons()
    {
        foreach (var item in _items) item.SceneObject.SetActive(false);
        _nextMark?.SetActive(true);
    }
}

/// <summary>The conversation panel's state on the cube screen: the camera that frames the two talking and its group.</summary>
public sealed class AdventureViewStore : BaseViewStore<CubeScreen, AdventureView, AdventureViewStore>
{
    private VirtualCamera? _groupCamera;
    private TargetGroup? _targetGroup;

    public VirtualCamera? GroupCamera
    {
        get => _groupCamera;
        set => _groupCamera = value;
    }

    public TargetGroup? TargetGroup
    {
        get => _targetGroup;
        set => _targetGroup = value;
    }
}
