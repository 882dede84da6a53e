using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Desktop.Automation;
using Veluna.Domain.Input;
using Veluna.Presentation;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;

namespace Veluna.Desktop;

public static class Program
{
    /// <summary>The options of this run, for the application's start-up hooks.</summary>
    public static CommandLine Options { get; private set; } = new();

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 64;
        }
        Options = options;

        // The build configuration is read before anything can ask for an address or a credential.
        var config = GameConfigLoader.Load(options.Config);
        if (!config.IsSuccess)
        {
            Console.Error.WriteLine(config.Error);
            return 78;
        }
        // Without a font every text would be blank: say so before a window opens.
        if (FontLibrary.Problem() is { } font)
        {
            Console.Error.WriteLine(font);
            return 78;
        }

        IReadOnlyList<DriveStep>? drive = null;
        if (options.DriveScript is { } scriptPath)
        {
            if (!File.Exists(scriptPath))
            {
                Console.Error.WriteLine($"drive script not found: {scriptPath}");
                return 66;
            }
            drive = DriveScript.Parse(File.ReadAllText(scriptPath), out var scriptError);
            if (scriptError is not null)
            {
                Console.Error.WriteLine($"{scriptPath}: {scriptError}");
                return 65;
            }
        }

        DesktopScenes.RegisterBuiltIns();
        var first = 0;
        if (options.Scene is { } name)
        {
            first = DesktopScenes.IndexOf(name);
            if (first < 0)
            {
                Console.Error.WriteLine($"unknown scene \"{name}\"; known: {string.Join(", ", DesktopScenes.Names)}");
                return 64;
            }
        }

        var startup = new HostStartup { FirstScene = first };
        // The engine's application root, composed once for every scene, holds the configuration from here on.
        var outside = new AppOverrides { Config = config.Config, Content = DesktopScenes.ContentOf(first) };
        startup.Configure.Add(engine => RuntimeInitializer.Compose(engine, outside));
        startup.Configure.Add(DesktopScenes.RegisterAll);
        startup.Configure.Add(engine => ApplicationTemplates.Register(engine, config.Config));
        startup.BeforeFirstSceneLoad.Add(static _ => MultiTapHoldPointInteraction.Register());
        if (first == 0)
        {
            // The application itself: the logger off before the first scene, the start-up routine after it.
            startup.BeforeFirstSceneLoad.Add(static _ => RuntimeInitializer.SubsystemRegistration());
            startup.AfterFirstSceneLoad.Add(static _ => RuntimeInitializer.AfterSceneLoad());
        }

        var scripted = drive is null ? null : new HeadlessInput();
        ScriptDriver? driver = null;
        bool HandedOver() => driver?.HandedOver == true;
        if (drive is not null)
        {
            startup.Configure.Add(engine =>
            {
                driver = new ScriptDriver(engine, drive, scripted!, Path.ChangeExtension(options.DriveScript!, ".fail.png"),
                    static fps => Raylib_cs.Raylib.SetTargetFPS(fps));
                engine.Loop.AddSystem(FramePhase.EndOfFrame, driver);
            });
        }

        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Veluna",
            ApplicationName = "veluna",
            DataDirectory = Environment.GetEnvironmentVariable("VELUNA_DATA_DIR") is { Length: > 0 } dir ? dir : null,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FrameLogPath = options.FrameLogPath,
            Input = scripted is null ? null : new HandOverInput(scripted, HandedOver, static () => new RaylibInput()),
            // A script or a frame count counts in frames; fixed frames keep what it sees the same however busy the
            // machine is. Once a script hands over, the person at the window gets real time.
            FixedFrameSeconds = drive is null && options.Frames == 0 ? null : 1.0 / 60,
            FixedFramesWhile = () => !HandedOver(),
            WindowSlot = options.WindowSlot,
            WindowRowSize = options.WindowRowSize,
        });
        var exit = host.Run(startup);
        return driver?.Failure is not null && exit == 0 ? ScriptDriver.FailureExitCode : exit;
    }
}
