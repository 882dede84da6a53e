using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat;

namespace Veluna.Bench.UI;

/// <summary>
/// The chat screen's view over a cube room of 1,000 messages from five senders (with profiles and pictures held, as
/// after the screen's first lookups): opening the room (the rows built from the room, the list laid out and the first
/// frame drawn), one headless frame while the list is flung at the speed cap (input, update, layout, drawing), and the
/// list's scroll step alone. The fling keeps its speed and turns round at either end, so every frame rebinds rows.
/// </summary>
[MemoryDiagnoser]
public class ChatRoomBench
{
    private const float FrameSeconds = 1f / 60f;
    private const long CubeId = 1;

    private HeadlessHost _host = null!;
    private ChatView _view = null!;
    private ChatViewStore _store = null!;
    private readonly ChatLogic _logic = new();
    private float _direction = -1;
    private readonly PointerEventData _begin = new();
    private readonly PointerEventData _end = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = FrameSeconds });
        UISystem.For(_host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
        ApplicationTemplates.Register(_host.Engine, null);
        var canvas = _host.Run(() => UIFactory.CreateCanvas("Bench"));
        canvas.FitToScreen(new Vector2(_host.Engine.Graphics.Width, _host.Engine.Graphics.Height));
        _host.Step();

        var senders = new UUIDV4[5];
        var profiles = DatabaseManager.Instance.PlayerDatabase.ProfileTable;
        var sprites = UISprites.For(_host.Engine);
        for (var i = 0; i < senders.Length; i++)
        {
            senders[i] = new UUIDV4((ulong)i + 1, 7);
            profiles.AddOrUpdate(new ProfileEntity(senders[i], "u" + i, false, true, "メンバー" + i, new ProfileStatus(false, i % 2 == 0), null, i + 1, false));
            ChatImages.PutAvatar(i + 1, i % 2 == 0 ? sprites.Circle : sprites.RoundedPlate);
        }
        string[] lines =
        [
            "こんにちは！", "今日は広場でイベントがあるみたい。みんなで行こうよ", "了解〜", "新しいアバターかわいいね",
            "このキューブ、夕方になると景色がすごくきれいなんだよ。空の色がだんだん変わっていって、ついしばらく眺めちゃう",
            "一\n二\n三\n四\n五\n六\n七",
        ];
        var start = new DateTimeOffset(2031, 3, 1, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        for (var i = 0; i < 1000; i++)
        {
            var at = start + i * 7L * 60_000;
            var id = new UUIDV7(((ulong)at << 16) | 0x7000UL, 0x8000_0000_0000_0000UL | (uint)i);
            var text = lines[i % lines.Length];
            DatabaseManager.Instance.ChatDatabase.CubeTable.Apply(CubeId,
                new CubeChatMessageEntity(id, senders[i % senders.Length], "メンバー" + (i % senders.Length), 1, text, at, at));
        }

        _store = new ChatViewStore { Page = ChatPageTypes.CubeChat, CurrentId = CubeId };
        _view = _host.Run(() => _host.Engine.Templates.Load(nameof(ChatView))!.Instantiate<ChatView>(canvas.Transform)!);
        _host.RunUntil(_host.Run(() => _view.Initialize(_store, CancellationToken.None)));
        _host.Run(_view.Show);
        _view.Chat.Scroll!.SetItemSource(_store.ChatSource);
        _view.Chat.Scroll.DecelerationRate = 1f;
        OpenRoom();
        Fling();
        // Every row text laid out once, the glyphs in the atlas, the waits pooled, the folded texts made.
        _host.Step(1200);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int OpenRoom()
    {
        _host.Run(() =>
        {
            _logic.ShowCubeChatMessages(_store, CubeId);
            _view.Chat.Scroll!.Rebuild();
        });
        _host.Step();
        return _store.ChatSource.Count;
    }

    private void Fling()
    {
        _begin.Position = new Vector2(270, 480);
        _end.Position = new Vector2(270, 480 + _direction * 4000 * FrameSeconds * 0.5f);
        _end.Delta = Vector2.Zero;
        var list = _view.Chat.Scroll!;
        _host.Run(() =>
        {
            list.OnBeginDrag(_begin);
            list.OnEndDrag(_end);
        });
    }

    [Benchmark]
    public int ScrollFrame()
    {
        if (!_view.Chat.Scroll!.IsInertiaRunning)
        {
            _direction = -_direction;
            Fling();
        }
        _host.Step();
        return _store.ChatSource.ViewRange.Head;
    }

    [Benchmark]
    public int ScrollStep()
    {
        if (!_view.Chat.Scroll!.UpdateScroll(_direction * 4000 * FrameSeconds)) _direction = -_direction;
        return _store.ChatSource.ViewRange.Head;
    }
}
