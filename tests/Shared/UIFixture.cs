using System.Numerics;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;

namespace Veluna.TestSupport;

/// <summary>A headless engine whose UI reads hand-set input; the window is 540 x 960, so one canvas unit is half a pixel.</summary>
public sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ManualUIInput Input = new();
    public readonly HeadlessUIRenderer Renderer = new();
    public readonly Canvas Canvas;

    public UIFixture(HeadlessHostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        UI.Attach(Renderer, Input);
        Canvas = UIFactory.CreateCanvas("Canvas");
        Host.Step();
    }

    public UISystem UI => UISystem.For(Host.Engine);

    /// <summary>Screen pixels of a canvas point given from the canvas centre.</summary>
    public static Vector2 Screen(float x, float y) => new(270 + x * 0.5f, 480 + y * 0.5f);

    public void Down(Vector2 p) { Input.PointerPosition = p; Input.PointerHeld = true; Host.Step(); }
    public void Move(Vector2 p) { Input.PointerPosition = p; Host.Step(); }
    public void Up() { Input.PointerHeld = false; Host.Step(); }

    public void Tap(Vector2 p) { Down(p); Up(); }

    public void Dispose() => Host.Dispose();
}
