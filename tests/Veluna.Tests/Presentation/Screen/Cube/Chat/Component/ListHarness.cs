using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

public sealed class FakeEntity(long id, float height) : IEntity<long>
{
    public long Id { get; } = id;
    public float Height { get; set; } = height;
    public long GetPrimaryKey() => Id;
}

public sealed class FakeList : BaseVerticalScroll<long, FakeEntity>
{
    /// <summary>The speed after each inertia frame, and the newest and oldest rows' Y.</summary>
    public readonly List<(float Velocity, float TailY, float HeadY)> InertiaTrace = new(1024);

    public override bool UpdateInertia(float delta)
    {
        var moved = base.UpdateInertia(delta);
        InertiaTrace.Add((Velocity, ManagedItems!.Tail!.PositionY, ManagedItems.Head!.PositionY));
        return moved;
    }

    public sealed class Row : BaseItem
    {
        public FakeEntity? Entity { get; private set; }
        public int Binds { get; private set; }

        public override void SetItemEntity(FakeEntity entity)
        {
            Entity = entity;
            Binds++;
            SetSizeY(entity.Height);
        }
    }
}

/// <summary>
/// A headless engine with one list of fake rows over a 1080 x <see cref="RootHeight"/> root centred on the canvas.
/// The window is 540 x 960, so one screen pixel is two root units.
/// </summary>
public sealed class ListHarness : IDisposable
{
    public const float RootHeight = 1200;

    public readonly HeadlessHost Host = TestApp.Host();
    public readonly ManualUIInput Input = new();
    public readonly FakeList List;
    public readonly EntitySlice<long, FakeEntity> Source = new();
    public int RowsMade;

    public ListHarness(bool topDown, float minHeight = 100, float spacing = 0, float paddingTop = 0, float paddingBottom = 0,
        float multiply = 1, BaseVerticalScroll<long, FakeEntity>.MovementTypes movement = default, bool initialize = true)
    {
        UISystem.For(Host.Engine).Attach(new HeadlessUIRenderer(), Input);
        var canvas = UIFactory.CreateCanvas("Canvas");
        Host.Step();
        var rt = UIFactory.CreateRect(canvas.Transform, "List", size: new Vector2(1080, RootHeight));
        UIFactory.AddImage(rt, Color.Clear);
        rt.SceneObject.AddComponent<RectMask>();
        Host.Engine.Templates.Register("FakeRow", () =>
        {
            RowsMade++;
            var row = new SceneObject("Row", transform: new RectTransform());
            var r = (RectTransform)row.Transform;
            r.AnchorMin = new Vector2(0, 0.5f);
            r.AnchorMax = new Vector2(1, 0.5f);
            r.SizeDelta = new Vector2(0, minHeight);
            row.AddComponent<FakeList.Row>();
            return row;
        });
        List = rt.SceneObject.AddComponent<FakeList>();
        List.Root = rt;
        List.Template = Host.Engine.Templates.Load("FakeRow");
        List.TopDownOrder = topDown;
        List.Spacing = spacing;
        List.ClampedPaddingTop = paddingTop;
        List.ClampedPaddingBottom = paddingBottom;
        List.CreateCapacitiesMultiply = multiply;
        List.Movement = movement;
        if (initialize) List.Initialize();
        List.SetItemSource(Source);
    }

    public void Fill(int count, float height = 100) => Fill(Enumerable.Repeat(height, count).ToArray());

    public void Fill(params float[] heights)
    {
        var first = Source.Count == 0 ? 0 : Source[Source.Count - 1].Id + 1;
        for (var i = 0; i < heights.Length; i++) Assert.True(Source.TryAdd(new FakeEntity(first + i, heights[i])));
    }

    /// <summary>The live rows from head to tail: the entity id each shows and its Y.</summary>
    public (long Id, float Y)[] Live() => List.ManagedItems!.Select(r => (((FakeList.Row)r).Entity!.Id, r.PositionY)).ToArray();

    public FakeList.Row[] Pool => List.ManagedItems!.AsSpanNoManaged().ToArray().Cast<FakeList.Row>().ToArray();

    public float HeadY => List.ManagedItems!.Head!.PositionY;

    /// <summary>The Y of the live row that shows entity <paramref name="id"/>.</summary>
    public float YOf(long id) => List.ManagedItems!.First(r => ((FakeList.Row)r).Entity!.Id == id).PositionY;

    public float TailY => List.ManagedItems!.Tail!.PositionY;

    /// <summary>
    /// A drag that ends at <paramref name="speed"/> root units per second over the last frame's time: a begin-drag (when
    /// asked), then an end-drag whose pointer moved that far since.
    /// </summary>
    public void Fling(float speed, bool beginDrag = true)
    {
        var dt = Host.Engine.Time.UnscaledDeltaTime;
        var from = new PointerEventData { Position = Screen(0, 0) };
        if (beginDrag) Host.Run(() => List.OnBeginDrag(from));
        else Host.Run(() => List.OnDrag(from));
        var to = new PointerEventData { Position = Screen(0, speed * dt), Delta = new Vector2(0, speed * dt * 0.5f) };
        Host.Run(() => List.OnEndDrag(to));
    }

    /// <summary>Screen pixels of a point given in root units from the root's centre.</summary>
    public static Vector2 Screen(float x, float y) => new(270 + x * 0.5f, 480 + y * 0.5f);

    public void Dispose() => Host.Dispose();
}
