using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

/// <summary>How strongly a <see cref="TranslucentImageSource"/> blurs.</summary>
public sealed class BlurSettings
{
    private int _iterations = 3;

    /// <summary>
    /// Down-and-up passes, 1 to 8: each one halves the picture once more before it comes back up, down to the
    /// source's smallest level, and blurs on at that size after it.
    /// </summary>
    public int Iterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 1, 8);
    }

    /// <summary>Sampling spread of each pass, in texels of that pass.</summary>
    public float Strength { get; set; } = 1.5f;
}

/// <summary>
/// Keeps a blurred copy of its camera's picture of the world (before the interface is drawn) for translucent
/// interface images: the picture is scaled down by 2^<see cref="Downsample"/>, then blurred by a dual-filter chain that
/// halves it once per iteration down to <see cref="SmallestLevel"/> texels.
/// It blurs only in frames in which an image shows it, so a source nobody looks at costs nothing.
/// </summary>
public sealed class TranslucentImageSource : Component, ICameraPostProcess
{
    private int _downsample = 1;
    private long _wantedFrame = long.MinValue;
    private long _pictureFrame = long.MinValue;
    private long _madeFrame = long.MinValue;
    private RenderTexture?[] _chain = [];
    private RenderTexture? _output;
    private IGraphicsBackend? _owner;

    /// <summary>
    /// The shortest side, in texels, the blur halves the picture down to: a smaller level keeps too little of the world
    /// to show through the glass, so strong settings blur longer at this size instead.
    /// </summary>
    public const int SmallestLevel = 32;

    public BlurSettings BlurConfig { get; } = new();

    /// <summary>0 blurs at full size; each step halves it (0 to 4).</summary>
    public int Downsample
    {
        get => _downsample;
        set => _downsample = Math.Clamp(value, 0, 4);
    }

    /// <summary>The blurred picture of the last frame; null before the first.</summary>
    public RenderTexture? BlurredScreen => _output;

    /// <summary>Bumped whenever <see cref="BlurredScreen"/> is replaced by a texture of another size.</summary>
    public int OutputVersion { get; private set; }

    public int Order => 100;

    /// <summary>Frames <see cref="BlurredScreen"/> was made in; it is left as it was in the others.</summary>
    public int BlurredFrames { get; private set; }

    /// <summary>Asks for this frame's blurred picture: an image that will show it calls this before the frame is drawn.</summary>
    public void Want() => _wantedFrame = Engine.Time.FrameCount;

    // Wanted in this frame, or shown in the last one.
    private bool IsWanted => _wantedFrame >= Engine.Time.FrameCount - 1;

    public bool WantsPicture => IsWanted;

    /// <summary>Wanted, but its picture is older than the last picture of the world its camera drew.</summary>
    public bool NeedsNewPicture => IsWanted && _madeFrame != _pictureFrame;

    protected override void OnEnable() => GetComponent<Camera>()?.AddPostProcess(this);

    protected override void OnDisable() => GetComponent<Camera>()?.RemovePostProcess(this);

    protected override void OnDestroy()
    {
        foreach (var t in _chain)
            if (t is not null) _owner?.DestroyTexture(t);
        if (_output is not null) _owner?.DestroyTexture(_output);
    }

    public void AfterWorld(Camera camera, RenderTexture target, IGraphicsBackend graphics)
    {
        _pictureFrame = Engine.Time.FrameCount;
        if (!IsWanted) return;
        _madeFrame = _pictureFrame;
        BlurredFrames++;
        _owner = graphics;
        // Scaled from the size the picture is shown at, which a camera drawing it smaller stretches it to.
        var (shownWidth, shownHeight) = camera.TargetTexture is { } own ? (own.Width, own.Height) : (graphics.Width, graphics.Height);
        var w = Math.Max(1, shownWidth >> _downsample);
        var h = Math.Max(1, shownHeight >> _downsample);
        var passes = BlurConfig.Iterations;
        if (_chain.Length != passes) Array.Resize(ref _chain, passes);
        Texture source = target;
        var u = BlitUniforms.Plain;
        u.Offset = BlurConfig.Strength;
        for (var i = 0; i < passes; i++)
        {
            var (lw, lh) = Level(w, h, i + 1);
            var rt = Ensure(ref _chain[i], lw, lh, graphics);
            graphics.Blit(source, rt, BlitProgram.DualFilterDown, u);
            source = rt;
        }
        for (var i = passes - 2; i >= 0; i--)
        {
            // Up through the same sizes, reusing the down targets as the way back.
            var rt = _chain[i]!;
            graphics.Blit(source, rt, BlitProgram.DualFilterUp, u);
            source = rt;
        }
        var before = _output;
        var output = Ensure(ref _output, w, h, graphics);
        if (!ReferenceEquals(before, output)) OutputVersion++;
        graphics.Blit(source, output, BlitProgram.DualFilterUp, u);
    }

    /// <summary>
    /// The size of the chain's level at <paramref name="depth"/>: halved once per level, but not below
    /// <see cref="SmallestLevel"/> on its shorter side; the passes beyond that blur on at that size.
    /// </summary>
    public static (int Width, int Height) Level(int width, int height, int depth)
    {
        for (var i = 0; i < depth && Math.Min(width, height) >> 1 >= SmallestLevel; i++)
        {
            width >>= 1;
            height >>= 1;
        }
        return (Math.Max(1, width), Math.Max(1, height));
    }

    private static RenderTexture Ensure(ref RenderTexture? t, int w, int h, IGraphicsBackend g)
    {
        if (t is { IsDestroyed: false } x && x.Width == w && x.Height == h) return x;
        if (t is not null) g.DestroyTexture(t);
        return t = g.CreateRenderTexture(w, h);
    }
}
