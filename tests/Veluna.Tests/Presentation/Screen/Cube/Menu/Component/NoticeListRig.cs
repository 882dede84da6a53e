/*
 * Builds a canvas, a list rect and a NoticeScroll inside a headless engine, so that tests can read
 * real notice rows without the menu around them. A test calls Add for its notices, then Rebuild,
 * and reads the rows through Live. Add feeds both the system table and Source, the slice the list
 * was given, so the two hold the same notices.
 */
using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Service.App;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu.Component;

/// <summary>
/// A headless notice list 1000 x 1200 on the canvas, over its engine's system database, with the device clock
/// fixed. Put the tests that use it in the process-state collection.
/// </summary>
internal sealed class NoticeListRig : IDisposable
{
    public static readonly DateTimeOffset Now = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public readonly HeadlessHost Host = TestApp.Host(outside: new AppOverrides { Clock = new FixedClock(Now, TimeZoneInfo.Utc) });
    public readonly NoticeScroll List;
    public readonly EntitySlice<NoticeKey, NoticeEntity> Source = new();

    public NoticeListRig()
    {
        UISystem.For(Host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Canvas");
        Host.Step();
        // The template has to be registered under its address before Load asks for that address
        // below. Root and Template are likewise set before Initialize runs.
        Host.Engine.Templates.Register(NoticeScrollItem.TemplateAddress, NoticeScrollItem.BuildTemplate);
        var root = UIFactory.CreateRect(canvas.Transform, "List", size: new Vector2(1000, 1200));
        UIFactory.AddImage(root, Veluna.Platform.Core.Color.Clear);
        List = root.SceneObject.AddComponent<NoticeScroll>();
        List.Root = root;
        List.Template = Host.Engine.Templates.Load(NoticeScrollItem.TemplateAddress);
        Host.Run(() => List.Initialize(1200));
        List.SetItemSource(Source);
    }

    public static SystemDatabase Database => DatabaseManager.Instance.SystemDatabase;

    /// <summary>
    /// A negative span gives a past time: one day back from Now is 2025-05-31 12:00 UTC, the start
    /// date the row tests expect.
    /// </summary>
    public static long At(TimeSpan fromNow) => (Now + fromNow).ToUnixTimeMilliseconds();

    /// <summary>Adds a message to the system table and its notice to the list's source.</summary>
    public SystemMessageEntity Add(long id, int category = 1, long layout = 0, string image = "", bool read = false,
        string title = "お知らせ", string message = "本文", TimeSpan? ends = null, int sortOrder = 0, long linkType = 0, string link = "")
    {
        // The notice starts a day before Now and ends three days after it unless ends is given.
        // TimeSpan.Zero means an end at Now itself, not a missing end.
        var entity = new SystemMessageEntity(id, category, layout, title, false, message, sortOrder, image, linkType, link, "開く",
            At(TimeSpan.FromDays(-1)), At(TimeSpan.FromDays(-1)), At(ends ?? TimeSpan.FromDays(3)), read, id);
        Database.SystemMessageTable.AddOrUpdate(entity);
        // A notice whose key is already in the source fails the test here instead of being left
        // out unseen.
        Assert.True(Source.TryAdd(new NoticeEntity(entity)));
        return entity;
    }

    public NoticeScrollItem[] Live() => List.LiveItems().ToArray();

    public void Rebuild() => Host.Run(List.Rebuild);

    public void Dispose()
    {
        Host.Dispose();
    }
}
