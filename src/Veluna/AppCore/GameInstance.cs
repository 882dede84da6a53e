using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;

namespace Veluna.AppCore;

/// <summary>
/// The application root: lives for its engine's whole run across scene loads, makes the build configuration current and
/// carries the shared UI objects and, in its hierarchy, the start-up initializers.
/// </summary>
public sealed class GameInstance : Component
{
    /// <summary>The address of the application root's object template.</summary>
    public const string PrefabName = "GameInstance";

    internal static readonly OptionalPart<GameInstance> Part = new("GameInstance.Instance (the application root)",
        "the application object the start-up driver made from its template; null before that, and in a program without one");

    private GameConfig? _config;
    private Shader? _defaultCanvasShader;
    private Canvas? _canvas;
    private Camera? _uiCamera;
    private Camera? _frontUICamera;
    private PostProcessVolume? _volume;

    /// <summary>The current engine's application root; null until the start-up driver made it on that engine.</summary>
    public static GameInstance? Instance => AppRoot.Current.Find(Part);

    /// <summary>Cancelled when the application root is destroyed; long-lived tasks carry it.</summary>
    public static CancellationToken CancellationToken => Instance?.DestroyCancellationToken ?? CancellationToken.None;

    public GameConfig? Config => _config;

    /// <summary>The shader the interface's default material takes at start-up; none leaves the platform's.</summary>
    public Shader? DefaultCanvasShader => _defaultCanvasShader;

    public Canvas? Canvas => _canvas;

    public Camera? UICamera => _uiCamera;

    public Camera? FrontUICamera => _frontUICamera;

    public PostProcessVolume? Volume => _volume;

    /// <summary>Wires what the application root's template made.</summary>
    internal void Wire(GameConfig? config, Shader? defaultCanvasShader, Canvas canvas, Camera uiCamera, Camera frontUICamera, PostProcessVolume volume)
    {
        _config = config;
        _defaultCanvasShader = defaultCanvasShader;
        _canvas = canvas;
        _uiCamera = uiCamera;
        _frontUICamera = frontUICamera;
        _volume = volume;
    }

    public Task Initialize(CancellationToken cancellationToken)
    {
        if (_config is not null) GameCoreConfig.SetConfig(_config);
        if (_defaultCanvasShader is not null) SetShaderForDefaultCanvasMaterial(_defaultCanvasShader);
        return Task.CompletedTask;
    }

    /// <summary>Gives the material that every interface graphic naming none of its own is drawn with this shader.</summary>
    public void SetShaderForDefaultCanvasMaterial(Shader shader) => UISystem.For(Engine).DefaultMaterial.Shader = shader;
}
