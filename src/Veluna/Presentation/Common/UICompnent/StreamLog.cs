using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// The short column of transient notices of the head-up display: at most a fixed number, stacked from the top,
/// oldest first; each goes when its source's wait ends, and the oldest is pushed out by a new one when full.
/// </summary>
public sealed partial class StreamLog : Component, IDisposable
{
    public const int DefaultCapacity = 6;
    public const float DefaultSpacing = 10f;

    private RectTransform? _root;
    private string _commonTemplate = CommonAddress;
    private string _attentionTemplate = AttentionAddress;
    private string _selectableTemplate = SelectableAddress;
    private int _capacity = DefaultCapacity;
    private float _spacing = DefaultSpacing;
    private List<BaseStreamLogItem>? _items;

    public int Capacity { get => _capacity; set => _capacity = Math.Max(1, value); }

    public float Spacing { get => _spacing; set => _spacing = value; }

    public IReadOnlyList<BaseStreamLogItem> Items => _items ?? [];

    private RectTransform Root => _root ??= (RectTransform)Transform;

    public void Initialize() => _items = new List<BaseStreamLogItem>(_capacity);

    /// <summary>Shows a notice at the bottom; a full log first pushes out its oldest one.</summary>
    public void Add(IStreamLogItemSource source)
    {
        _items ??= new List<BaseStreamLogItem>(_capacity);
        if (_items.Count >= _capacity)
        {
            var oldest = _items[0];
            _items.RemoveAt(0);
            oldest.Cancel();
        }
        var address = source switch
        {
            SelectableStreamLogItemSource => _selectableTemplate,
            AttentionStreamLogItemSource => _attentionTemplate,
            _ => _commonTemplate,
        };
        var item = Engine.Templates.Instantiate(address, Root).GetComponent<BaseStreamLogItem>()!;
        item.SetItemSource(source);
        _items.Add(item);
        RemoveWhenDone(source, item).Forget();
        ReBuild();
    }

    private async Task RemoveWhenDone(IStreamLogItemSource source, BaseStreamLogItem item)
    {
        await source.Wait();
        _items?.Remove(item);
        EngineObjectService.Destroy(item.SceneObject);
        if (EngineObject.IsAlive(this)) ReBuild();
    }

    /// <summary>Stacks the live items from the top, oldest first.</summary>
    public void ReBuild()
    {
        if (_items is null) return;
        var y = 0f;
        foreach (var item in _items)
        {
            if (!EngineObject.IsAlive(item)) continue;
            var root = item.Root;
            root.AnchoredPosition = root.AnchoredPosition with { Y = y };
            y -= _spacing + item.GetItemHeight();
        }
    }

    /// <summary>Forgets the items without touching them.</summary>
    public void Dispose()
    {
        _items?.Clear();
        _items = null;
    }
}
