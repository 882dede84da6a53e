using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Bench.UI;

/// <summary>
/// A bottom-up list of 10,000 chat messages in a pool of 12 rows (a label each, wrapped to its text), flung at the
/// speed cap: one whole headless frame with the inertia running (input, update, layout, drawing), and the list's
/// scroll step alone. The fling keeps its speed (no decay) and turns round at either end, so every frame recycles rows.
/// </summary>
[MemoryDiagnoser]
public class VirtualListFlingBench
{
    private const float FrameSeconds = 1f / 60f;

    private HeadlessHost _host = null!;
    private BenchList _list = null!;
    private float _direction = -1;
    private readonly PointerEventData _begin = new();
    private readonly PointerEventData _end = new();

    public sealed class Message(long id, string text) : IEntity<long>
    {
        public string Text { get; } = text;
        public long GetPrimaryKey() => id;
    }

    public sealed class BenchList : BaseVerticalScroll<long, Message>
    {
    }

    public sealed class Row : BaseVerticalScroll<long, Message>.BaseItem
    {
        public Label Text = null!;

        public override float GetItemMinHeight() => 100;

        public override void SetItemEntity(Message entity)
        {
            Text.Text = entity.Text;
            SetSizeY(MathF.Max(100, Text.GetPreferredValues(Text.RectTransform.Rect.Width).Y + 40));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = FrameSeconds });
        UISystem.For(_host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Bench");
        _host.Step();
        _host.Engine.Templates.Register("BenchRow", () =>
        {
            var obj = new SceneObject("Row", transform: new RectTransform());
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.SizeDelta = new Vector2(0, 100);
            UIFactory.AddImage(rt, Color.White);
            var text = UIFactory.CreateStretched(rt, "Text");
            text.OffsetMin = new Vector2(30, 20);
            text.OffsetMax = new Vector2(-30, -20);
            obj.AddComponent<Row>().Text = UIFactory.AddLabel(text, "", 38, Color.Black, richText: false);
            return obj;
        });
        // A root ten rows high: ten rows to cover it and two to spare.
        var root = UIFactory.CreateRect(canvas.Transform, "List", size: new Vector2(1080, 1000));
        UIFactory.AddImage(root, Color.Clear);
        root.SceneObject.AddComponent<RectMask>();
        _list = root.SceneObject.AddComponent<BenchList>();
        _list.Root = root;
        _list.Template = _host.Engine.Templates.Load("BenchRow");
        _list.TopDownOrder = false;
        _list.DecelerationRate = 1f;
        _list.Initialize();
        if (_list.ManagedItems!.Capacity != 12) throw new InvalidOperationException($"pool of {_list.ManagedItems.Capacity}");

        string[] lines =
        [
            "こんにちは！", "今日は広場でイベントがあるみたい。みんなで行こうよ", "了解〜", "新しいアバターかわいいね",
            "このキューブ、夕方になると景色がすごくきれいなんだよ。空の色がだんだん変わっていって、ついしばらく眺めちゃう",
        ];
        var table = new EntityTable<long, Message>();
        for (var i = 0; i < 10_000; i++) table.TryAdd(new Message(i, lines[i % lines.Length]));
        _list.SetItemSource(new EntitySlice<long, Message>(table));
        _list.Rebuild();
        Fling();
        // Every row text laid out once, the glyphs in the atlas, the waits pooled.
        _host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // A fling at the cap toward the far end; the list turns round when it gets there.
    private void Fling()
    {
        _begin.Position = new Vector2(270, 480);
        _end.Position = new Vector2(270, 480 + _direction * 4000 * FrameSeconds * 0.5f);
        _end.Delta = Vector2.Zero;
        _host.Run(() =>
        {
            _list.OnBeginDrag(_begin);
            _list.OnEndDrag(_end);
        });
    }

    [Benchmark]
    public int FlingFrame()
    {
        if (!_list.IsInertiaRunning)
        {
            _direction = -_direction;
            Fling();
        }
        _host.Step();
        return _list.ItemSource!.ViewRange.Head;
    }

    [Benchmark]
    public int ScrollStep()
    {
        if (!_list.UpdateScroll(_direction * 4000 * FrameSeconds)) _direction = -_direction;
        return _list.ItemSource!.ViewRange.Head;
    }
}
