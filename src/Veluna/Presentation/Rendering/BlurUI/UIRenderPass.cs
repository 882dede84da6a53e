/*
 * Composes the interface over one camera's picture, in an order that lets a blur reach what lies
 * under the two upper layers but not those layers. Setup stores the frame's switches and drops a
 * held picture they no longer match, OnCameraSetup sizes the capture, and Execute draws or
 * restores the lowest layer before drawing the other two. BlurBelow runs ApplyBlur for the
 * capture, for the picture itself, or for both, through one shared set of targets. Once a held
 * copy exists, HoldsFor tells the caller whether the world can stay undrawn, and Execute puts that
 * copy back instead of blurring again.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Rendering.BlurUI;

/// <summary>
/// Draws the interface's three sorting layers on the "BlurCamera" and, after the lowest, blurs the picture with a
/// dual-filter chain: down through halving targets, back up, and copied out. Its targets live from frame to frame
/// and are made again only when their size changes.
/// </summary>
public sealed class UIRenderPass : RenderPass, IDisposable
{
    public const int MAX_PASS_COUNT = 10;

    public const string BlurCameraName = "BlurCamera";
    public const string BlurBelowLayer = "UIBlurBelow";
    public const string BlurAboveLayer = "UIBlurAbove";

    private static readonly int OffsetId = Shader.PropertyToID("_Offset");
    private static readonly string[] DownNames = Names("DualFilterDown_");
    private static readonly string[] UpNames = Names("DualFilterUp_");

    /// <summary>
    /// Builds the names once, from prefix + 0 to prefix + 9, so ApplyBlur can index them by pass
    /// without making strings each frame.
    /// </summary>
    private static string[] Names(string prefix) => [.. Enumerable.Range(0, MAX_PASS_COUNT).Select(i => prefix + i)];

    private readonly Material _blurMaterial;
    private RTHandle? _blurCaptureRT;
    private readonly RTHandle?[] _rtDown;
    private readonly RTHandle?[] _rtUp;
    private float _blurSize;
    private float _blurRenderScale;
    private int _blurPassCount = 3;
    private bool _isExecBlur;
    private bool _isExecGlassMorphism;
    private readonly ProfilingSampler _uiBlurBelowSampler, _uiDefaultSampler, _uiBlurAboveSampler, _captureAndBlurSampler, _blurSampler;
    private RenderStateBlock _stateBlock = RenderStateBlock.Nothing;
    private FilteringSettings _belowFilteringSettings, _defaultFilteringSettings, _aboveFilteringSettings;
    private readonly List<ShaderTagId> _shaderTagIds = [ShaderTagId.UniversalForward, ShaderTagId.Unlit];
    private readonly CommandBuffer _cmd = new("UIRenderPass");
    private bool _isHoldBlur;
    /// <summary>
    /// The two cameras below are set together after this target is filled and cleared together by
    /// DropHeld. While they are null the picture counts as absent, though the target stays for
    /// reuse.
    /// </summary>
    private RTHandle? _heldRT;
    private Camera? _heldBy;
    private Camera? _heldBase;

    public static class ShaderID
    {
        public static readonly int BlurCaptureTex = Shader.PropertyToID("_BlurCaptureTex");
        public const string BlurCaptureRTName = "BlurCaptureRT";
    }

    private const string HeldRTName = "BlurHeldRT";

    /// <summary>
    /// Runs before the first instance or static method call, so the layers are defined before
    /// Filter or SortingLayerValue looks up their values. Reading the layer name constants alone
    /// does not trigger it.
    /// </summary>
    static UIRenderPass()
    {
        SortingLayer.Define(BlurBelowLayer, below: true);
        SortingLayer.Define(BlurAboveLayer, below: false);
    }

    public UIRenderPass(Material material, int layerMask)
    {
        _rtDown = new RTHandle?[MAX_PASS_COUNT];
        _rtUp = new RTHandle?[MAX_PASS_COUNT];
        _uiBlurBelowSampler = new ProfilingSampler("UIBlurBelow");
        _uiDefaultSampler = new ProfilingSampler("UIDefault");
        _uiBlurAboveSampler = new ProfilingSampler("UIBlurAbove");
        _captureAndBlurSampler = new ProfilingSampler("CaptureAndBlur");
        _blurSampler = new ProfilingSampler("Blur");
        _blurMaterial = material;
        RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
        _belowFilteringSettings = Filter(layerMask, BlurBelowLayer);
        _defaultFilteringSettings = Filter(layerMask, SortingLayer.DefaultName);
        _aboveFilteringSettings = Filter(layerMask, BlurAboveLayer);
    }

    /// <summary>
    /// The range starts and ends at the same value, so a draw takes the renderers of one sorting
    /// layer and leaves the rest to their own draws.
    /// </summary>
    private static FilteringSettings Filter(int layerMask, string sortingLayer)
    {
        var value = SortingLayer.GetLayerValueFromName(sortingLayer);
        return new FilteringSettings(RenderQueueRange.Transparent, layerMask, uint.MaxValue)
        {
            ExcludeMotionVectorObjects = false,
            SortingLayerRange = new SortingLayerRange(value, value),
        };
    }

    /// <summary>The sorting layer value a canvas takes to be drawn by this pass in one of its three layers.</summary>
    public static int SortingLayerValue(string name) => SortingLayer.GetLayerValueFromName(name);

    internal int PassCount => _blurPassCount;

    internal IReadOnlyList<RTHandle?> DownTargets => _rtDown;

    /// <summary>
    /// With n passes ApplyBlur uses indexes 0 to n - 2, so a single pass uses none and the last
    /// slot stays null.
    /// </summary>
    internal IReadOnlyList<RTHandle?> UpTargets => _rtUp;

    internal RTHandle? CaptureTarget => _blurCaptureRT;

    internal FilteringSettings BelowFiltering => _belowFilteringSettings;

    internal FilteringSettings DefaultFiltering => _defaultFilteringSettings;

    internal FilteringSettings AboveFiltering => _aboveFilteringSettings;

    /// <param name="holdBlur">
    /// While the in-place blur stays on, make it once and show that picture in the frames after it, in which the
    /// world is not drawn again (<see cref="HoldsFor"/>).
    /// </param>
    public void Setup(bool execBlur, bool execGlassMorphism, float blurSize, float renderScale, int passCount, bool holdBlur = false)
    {
        // Clamped before the comparison because the stored count is clamped too: a request for 12
        // becomes 10 and matches the stored 10, where the raw 12 would drop the held picture on
        // every call.
        passCount = Math.Clamp(passCount, 1, MAX_PASS_COUNT);
        // The fields still hold the previous call's values here, so this must stay ahead of the
        // assignments. A held picture made with other settings no longer fits and has to be
        // blurred anew.
        if (!execBlur || !holdBlur || execGlassMorphism != _isExecGlassMorphism || blurSize != _blurSize || renderScale != _blurRenderScale
            || passCount != _blurPassCount)
            DropHeld();
        _isExecBlur = execBlur;
        _isExecGlassMorphism = execGlassMorphism;
        _blurSize = blurSize;
        _blurRenderScale = renderScale;
        _blurPassCount = passCount;
        _isHoldBlur = holdBlur;
    }

    /// <summary>Whether a blurred picture is held for the stack of <paramref name="baseCamera"/> at its present size.</summary>
    public bool HoldsFor(Camera baseCamera) =>
        _heldBy is { IsActiveAndEnabled: true } camera && ReferenceEquals(_heldBase, baseCamera) && _heldRT is { IsReleased: false } held
        && (ReferenceEquals(camera, baseCamera) || baseCamera.Stack.Contains(camera)) && held.Descriptor.Width == (int)baseCamera.PixelSize.X && held.Descriptor.Height == (int)baseCamera.PixelSize.Y;

    /// <summary>Forgets the held picture: the next frame draws the world and blurs it again.</summary>
    public void DropHeld() => (_heldBy, _heldBase) = (null, null);

    public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
    {
        // Keeps the full size of the camera target; the closing blit in ApplyBlur stretches the
        // smaller blurred picture into it. BlurBelow relies on this having run.
        var desc = renderingData.CameraData.CameraTargetDescriptor with { DepthBufferBits = 0, Format = RenderTextureFormat.R8G8B8A8_UNorm };
        RenderingUtils.ReAllocateIfNeeded(ref _blurCaptureRT, desc, FilterMode.Bilinear, TextureWrapMode.Clamp, ShaderID.BlurCaptureRTName);
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData.Camera;
        // The pass may be enqueued for other cameras as well; their pictures are left untouched.
        if (camera.Name != BlurCameraName) return;
        if (renderingData.CameraData.CameraColorTarget is not { } source) return;
        var drawing = context.CreateDrawingSettings(_shaderTagIds, ref renderingData, SortingCriteria.CommonTransparent);
        var cmd = _cmd;
        cmd.Clear();

        // A kept world is not enough: the copy must also have been made for this camera. Otherwise
        // the full path runs.
        if (renderingData.CameraData.IsPictureKept && _heldBy == camera && _heldRT is not null)
        {
            // The world was not drawn again: the blurred picture (with the capture still bound) is the one made
            // when the blur began, and it holds the lowest layer too.
            context.SkipRenderers(ref _belowFilteringSettings);
            using (new ProfilingScope(cmd, _blurSampler)) cmd.Blit(_heldRT, source);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }
        else
        {
            BlurBelow(context, cmd, ref drawing, ref renderingData, source);
            if (_isExecBlur && _isHoldBlur)
            {
                // Copied after the blur and before the two upper layers, so those are drawn fresh
                // over the held picture and do not appear in it twice.
                var desc = renderingData.CameraData.CameraTargetDescriptor with { DepthBufferBits = 0, Format = RenderTextureFormat.R8G8B8A8_UNorm };
                RenderingUtils.ReAllocateIfNeeded(ref _heldRT, desc, FilterMode.Bilinear, TextureWrapMode.Clamp, HeldRTName);
                cmd.Blit(source, _heldRT!);
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                // From here HoldsFor can answer true, which lets UIRendererFeature.KeepsPicture
                // report the picture as kept for this base camera.
                _heldBy = camera;
                _heldBase = renderingData.CameraData.BaseCamera;
            }
        }

        using (new ProfilingScope(cmd, _uiDefaultSampler)) { }
        // DrawRenderers goes straight to the context, so the recorded commands must be executed
        // first to keep their place before the draw. Clearing stops them from running again with
        // the next batch.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(ref drawing, ref _defaultFilteringSettings, ref _stateBlock);
        using (new ProfilingScope(cmd, _uiBlurAboveSampler)) { }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(ref drawing, ref _aboveFilteringSettings, ref _stateBlock);
    }

    // The lowest layer, then the capture and the blur of the picture so far.
    private void BlurBelow(RenderContext context, CommandBuffer cmd, ref DrawingSettings drawing, ref RenderingData renderingData, RTHandle source)
    {
        using (new ProfilingScope(cmd, _uiBlurBelowSampler)) { }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(ref drawing, ref _belowFilteringSettings, ref _stateBlock);

        // The capture is taken before the in-place blur, so with both switched on it is blurred
        // once and not twice.
        if (_isExecGlassMorphism)
        {
            using (new ProfilingScope(cmd, _captureAndBlurSampler))
            {
                ApplyBlur(cmd, ref renderingData, source, _blurCaptureRT!, _blurRenderScale, _blurSize);
                // The blur ended by blitting into the capture, so the target is set back to the
                // camera picture for the draws that follow.
                cmd.SetRenderTarget(source);
                cmd.SetGlobalTexture(ShaderID.BlurCaptureTex, _blurCaptureRT!);
            }
        }
        else
        {
            // Shaders that sample the capture get black instead of a picture left from an earlier
            // frame.
            cmd.SetGlobalTexture(ShaderID.BlurCaptureTex, context.Globals.BlackTexture(renderingData.CameraData.Camera.Engine.Graphics));
        }
        if (_isExecBlur)
        {
            // Source and destination may be the same handle: ApplyBlur reads it in the first down
            // pass and writes it only in the closing blit.
            using (new ProfilingScope(cmd, _blurSampler)) ApplyBlur(cmd, ref renderingData, source, source, _blurRenderScale, _blurSize);
        }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }

    /// <summary>The dual-filter blur of <paramref name="source"/> into <paramref name="destination"/>.</summary>
    internal void ApplyBlur(CommandBuffer cmd, ref RenderingData renderingData, RTHandle source, RTHandle destination, float renderScale, float blurSize)
    {
        if (_blurMaterial is null) return;
        // A 1920x1080 source at scale 0.5 with three passes gives down targets of 960x540, 480x270
        // and 240x135, then up targets of 480x270 and 960x540.
        var width = (int)(source.Descriptor.Width * renderScale);
        var height = (int)(source.Descriptor.Height * renderScale);
        var desc = renderingData.CameraData.CameraTargetDescriptor with { Format = RenderTextureFormat.R8G8B8A8_UNorm, DepthBufferBits = 0 };
        RenderTargetIdentifier current = source;
        for (var i = 0; i < _blurPassCount; i++)
        {
            // Shifting can reach 0, as 270 >> 9 does, so each side is kept at 1 pixel or more.
            var d = desc.WithSize(Math.Max(1, width >> i), Math.Max(1, height >> i));
            RenderingUtils.ReAllocateIfNeeded(ref _rtDown[i], d, FilterMode.Bilinear, TextureWrapMode.Clamp, DownNames[i]);
            _blurMaterial.SetFloat(OffsetId, blurSize);
            cmd.Blit(current, _rtDown[i]!, _blurMaterial, 0);
            current = _rtDown[i]!;
        }
        // Starts one step above the smallest down target, which is already the current picture.
        // With one pass the loop does not run and the first down target is copied out.
        for (var i = _blurPassCount - 2; i >= 0; i--)
        {
            var d = desc.WithSize(Math.Max(1, width >> i), Math.Max(1, height >> i));
            RenderingUtils.ReAllocateIfNeeded(ref _rtUp[i], d, FilterMode.Bilinear, TextureWrapMode.Clamp, UpNames[i]);
            _blurMaterial.SetFloat(OffsetId, blurSize);
            cmd.Blit(current, _rtUp[i]!, _blurMaterial, 1);
            current = _rtUp[i]!;
        }
        cmd.Blit(current, destination);
    }

    /// <summary>
    /// Goes through every slot and not just the current pass count, because a larger count used
    /// earlier may have left targets in the higher ones.
    /// </summary>
    public void Dispose()
    {
        DropHeld();
        _heldRT?.Release();
        _blurCaptureRT?.Release();
        for (var i = 0; i < MAX_PASS_COUNT; i++)
        {
            _rtDown[i]?.Release();
            _rtUp[i]?.Release();
        }
    }
}
