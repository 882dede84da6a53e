using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Rendering;
using Veluna.AppCore.Startup;

namespace Veluna.Bench.World;

/// <summary>
/// The main-thread side of a frame of cube 1 seen by the program's world camera, with the application root's
/// cameras, renderer configuration and a dialog-sized panel in the front canvas, its picture going to the headless
/// backend: the blur behind the interface off, on (the blurred world kept from the frame it began), and on with
/// the world drawn and blurred again every frame. Needs the content folder (built with the desktop program).
/// </summary>
[MemoryDiagnoser]
public class BlurFrameBench
{
    public enum Blur
    {
        Off,
        Kept,
        EveryFrame,
    }

    private GeneratedWorld _world = null!;
    private HeadlessHost _host = null!;

    [Params(Blur.Off, Blur.Kept, Blur.EveryFrame)]
    public Blur Case;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GeneratedWorld(["CUBE_1", "LIGHT_Sun", "CHR_Tibbo"]);
        _host = _world.Host;

        var instance = _host.Run(() =>
        {
            var made = ApplicationRoot.Build(null).GetComponent<GameInstance>()!;
            RuntimeInitializer.Adopt(_host.Engine, made);
            return made;
        });
        _host.RunUntil(_host.Run(() => instance.Initialize(CancellationToken.None)));
        var runner = _host.Run(MainScene.BuildTopRoot);
        _host.RunUntil(_host.Run(() => StartupRoute.InitializeSceneRunner(runner, CancellationToken.None)));
        _host.Run(() =>
        {
            var t = _host.Engine.Templates;
            t.Instantiate("CUBE_1");
            RenderSettings.For(_host.Engine).Sun = t.Instantiate("LIGHT_Sun").GetComponent<Light>();
            t.Instantiate("CHR_Tibbo").Transform.Position = new Vector3(0, 0.06f, -4);
            var camera = runner.WorldCamera.Camera!.Transform;
            camera.Position = new Vector3(0, 2.5f, -11);
            camera.LocalEulerAngles = new Vector3(10, 0, 0);

            var front = instance.SceneObject.GetComponentsInChildren<Canvas>().First(c => c.SortingLayer == ApplicationRoot.FrontSortingLayer);
            var panel = UIFactory.CreateRect(front.Transform, "Dialog", size: new Vector2(960, 900));
            UIFactory.AddImage(panel, Color.White);
            for (var i = 0; i < 6; i++)
                UIFactory.AddLabel(UIFactory.CreateRect(panel, "Line", anchoredPosition: new Vector2(0, 300 - i * 110), size: new Vector2(800, 90)),
                    "設定 MASTER BGM SE", 40, Color.Black, richText: false);
        });
        var configuration = instance.GetComponent<RendererConfiguration>()!;
        configuration.UIBlur.HoldBlur = Case != Blur.EveryFrame;
        instance.Volume!.DepthOfField.Active = Case != Blur.Off;
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
