using System.Numerics;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Palette;

namespace Veluna.Tests.Presentation.Screen.Cube.Palette;

/// <summary>
/// A headless palette on a full-screen panel of the 1080 x 1920 canvas in a 540 x 960 window: one screen pixel is two
/// canvas units. Points are given in the menu's units (from the panel's bottom-left corner).
/// </summary>
internal sealed class PaletteRig : IDisposable, IPaletteSlide
{
    public readonly HeadlessHost Host = TestApp.Host();
    public readonly RectTransform Panel;
    public readonly PaletteMenu Menu;
    public readonly PaletteMenuCursor Cursor;
    public int SlidesIn;
    public int SlidesOut;

    public PaletteRig()
    {
        UISystem.For(Host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Canvas");
        Host.Step();
        Host.Engine.Templates.Register(PaletteMenuButton.TemplateAddress, PaletteMenuButton.BuildTemplate);
        Panel = UIFactory.CreateStretched(canvas.Transform, "Panel");
        (Menu, Cursor) = PaletteParts.BuildRing(Panel);
        Menu.Wiring.View = this;
        Host.Run(Menu.Initialize);
        Host.Step();
    }

    public void DoSlideIn() => SlidesIn++;

    public void DoSlideOut() => SlidesOut++;

    public Vector2 Screen(Vector2 point) => Panel.LocalToScreen(point + Panel.Rect.Min);

    public PointerEventData At(Vector2 point) => new() { Position = Screen(point) };

    /// <summary>A point at the angle whose normalised squared distance from the centre is the given one.</summary>
    public Vector2 Point(float degrees, float distance = 1f)
    {
        var r = Menu.Settings.Ellipse.Radius * MathF.Sqrt(distance);
        float a = degrees * MathF.PI / 180f;
        return Menu.Center + new Vector2(r.X * MathF.Cos(a), r.Y * MathF.Sin(a));
    }

    /// <summary>A point on a circle around the centre, whose angle seen from the centre is exactly the given one.</summary>
    public Vector2 Around(float degrees, float radius = 436f)
    {
        float a = degrees * MathF.PI / 180f;
        return Menu.Center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The buttons by angle, with the ids they show.</summary>
    public (float Angle, int Id)[] Ring() =>
        Menu.Status.Buttons.Select(b => (MathF.Round(b.Value, 3), b.Id)).OrderBy(b => b.Item1).ToArray();

    public int IdAt(float degrees) => Menu.Status.Buttons.Single(b => MathF.Abs(b.Value - degrees) < 0.01f).Id;

    /// <summary>The ids of the buttons at an angle: an open gap can park a button on a hidden slot beside another.</summary>
    public int[] IdsAt(float degrees) => Menu.Status.Buttons.Where(b => MathF.Abs(b.Value - degrees) < 0.01f).Select(b => b.Id).ToArray();

    public PaletteMenuButton ButtonAt(float degrees) => Menu.Status.Buttons.Single(b => MathF.Abs(b.Value - degrees) < 0.01f);

    public void Dispose() => Host.Dispose();
}
