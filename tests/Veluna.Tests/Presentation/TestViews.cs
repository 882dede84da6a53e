/*
 * Supplies two small views, each with its store and presenter, on one shared screen type for tests
 * of the view framework. The first pair records what the framework does to it, and Register puts
 * both templates into an engine under their type names, which has to happen before either view is
 * opened.
 */
using Veluna.Platform.Core;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation;

public sealed class TestScreen : BaseScreen;

public sealed class TestStore : BaseViewStore<TestScreen, TestView, TestStore>
{
    public int Disposals { get; private set; }

    protected override void Dispose(bool disposing)
    {
        // Counts calls that come from an explicit disposal, so a store released twice shows as 2.
        if (disposing) Disposals++;
    }
}

public sealed class TestView : BaseView<TestScreen, TestView, TestStore>
{
    /// <summary>
    /// Null until the framework initializes the view, and also when it does so without a store.
    /// </summary>
    public TestStore? InitializedWith { get; private set; }

    protected override Task Initialize(TestStore? store, CancellationToken cancellationToken)
    {
        InitializedWith = store;
        return Task.CompletedTask;
    }
}

public sealed class TestPresenter : BaseViewPresenter<TestScreen, TestView, TestStore>;

public sealed class OtherView : BaseView<TestScreen, OtherView, OtherStore>;

public sealed class OtherStore : BaseViewStore<TestScreen, OtherView, OtherStore>;

public sealed class OtherPresenter : BaseViewPresenter<TestScreen, OtherView, OtherStore>;

internal static class TestViews
{
    public static void Register(Engine engine)
    {
        engine.Templates.Register(nameof(TestView), () => TemplateKit.ViewRoot<TestView>(nameof(TestView)).SceneObject);
        engine.Templates.Register(nameof(OtherView), () => TemplateKit.ViewRoot<OtherView>(nameof(OtherView)).SceneObject);
    }
}
