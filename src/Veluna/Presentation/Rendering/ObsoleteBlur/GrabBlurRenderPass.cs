/*
 * Turns a camera's colour picture into a soft half-size copy that later shaders can sample through
 * a global texture. SetParams stores the spread, UpdateWeights turns it into tap weights and
 * SetRenderTarget names the picture to read; all three come before Execute, which records the
 * copy, the shrink and the blur in one command buffer.
 */
using System.Numerics;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Rendering.ObsoleteBlur;

/// <summary>The grab blur: the camera picture at half size, blurred twice across and down, bound to "_GrabBlurTexture".</summary>
public sealed class GrabBlurRenderPass : RenderPass
{
    public const string Name = "GrabBlurRenderPass";

    private static readonly int ScreenCopyId = Shader.PropertyToID("_ScreenCopyTexture");
    private static readonly int BlurTemp1Id = Shader.PropertyToID("_BlurTemp1");
    private static readonly int BlurTemp2Id = Shader.PropertyToID("_BlurTemp2");
    private static readonly int WeightsId = Shader.PropertyToID("_Weights");
    private static readonly int OffsetsId = Shader.PropertyToID("_Offsets");
    private static readonly int GrabBlurTextureId = Shader.PropertyToID("_GrabBlurTexture");

    private readonly Material? _material;
    private RTHandle? _currentTarget;
    private float _offset;
    private float _blur;
    private readonly float[] _weights = new float[10];
    private readonly CommandBuffer _cmd = new(Name);

    public GrabBlurRenderPass(Shader? shader, RenderPassEvent renderPassEvent)
    {
        RenderPassEvent = renderPassEvent;
        _material = shader is null ? null : new Material(shader);
    }

    public IReadOnlyList<float> Weights => _weights;

    public void SetRenderTarget(RTHandle target) => _currentTarget = target;

    public void SetParams(float offset, float blur)
    {
        _offset = offset;
        _blur = blur;
    }

    /// <summary>Ten Gaussian weights at x = 2i + 1, normalised so the centre counts once and the others twice.</summary>
    public void UpdateWeights()
    {
        var total = 0f;
        for (var i = 0; i < _weights.Length; i++)
        {
            var x = 2f * i + 1f;
            // With a blur of 100 the divisor is 10, so x = 1, 3 and 5 give about 0.951, 0.638 and
            // 0.287. The blur must not be 0, as it is divided by.
            var w = MathF.Exp(-0.5f * (x * x) / (_blur * _blur * 0.001f));
            _weights[i] = w;
            total += i == 0 ? w : 2 * w;
        }
        // For a blur of 100 the total is about 3.012, so the first weight ends near 0.316 and the
        // second near 0.212.
        for (var i = 0; i < _weights.Length; i++) _weights[i] /= total;
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        if (_currentTarget is null) return;
        var cmd = _cmd;
        cmd.Clear();
        var desc = renderingData.CameraData.CameraTargetDescriptor with { DepthBufferBits = 0 };
        cmd.GetTemporaryRT(ScreenCopyId, desc, FilterMode.Bilinear);
        cmd.GetTemporaryRT(BlurTemp1Id, desc.WithSize(desc.Width / 2, desc.Height / 2), FilterMode.Bilinear);
        cmd.GetTemporaryRT(BlurTemp2Id, desc.WithSize(desc.Width / 2, desc.Height / 2), FilterMode.Bilinear);
        var size = renderingData.CameraData.Camera.PixelSize;
        cmd.SetGlobalFloatArray(WeightsId, _weights);
        cmd.Blit(_currentTarget, ScreenCopyId);
        cmd.Blit(ScreenCopyId, BlurTemp1Id);
        cmd.ReleaseTemporaryRT(ScreenCopyId);
        // Each round goes across into the second target and down back into the first, so the
        // result ends in the first for any number of rounds.
        for (var k = 0; k < 2; k++)
        {
            // The step is measured in full-size pixels: at 1920 wide an offset of 1 gives 1/1920,
            // half a texel of the 960-wide target.
            cmd.SetGlobalVector(OffsetsId, new Vector4(_offset / size.X, 0, 0, 0));
            cmd.Blit(BlurTemp1Id, BlurTemp2Id, _material);
            cmd.SetGlobalVector(OffsetsId, new Vector4(0, _offset / size.Y, 0, 0));
            cmd.Blit(BlurTemp2Id, BlurTemp1Id, _material);
        }
        // The first target is not released with it, because the global texture bound next refers
        // to it.
        cmd.ReleaseTemporaryRT(BlurTemp2Id);
        cmd.SetGlobalTexture(GrabBlurTextureId, BlurTemp1Id);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }
}
