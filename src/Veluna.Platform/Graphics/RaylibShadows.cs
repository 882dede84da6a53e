using System.Numerics;
using Raylib_cs;

namespace Veluna.Platform.Graphics;

/// <summary>The sun's view of a frame: its view-projection and the part of the map its box covers.</summary>
internal struct ShadowFrame
{
    public Matrix4x4 ViewProjection;
    public Vector2 Scale;
}

// The sun's shadow map. The sun does not move, so the depth of what stands still (the cube's buildings, trees,
// ground) is drawn once into a map of its own and copied into the working map; each frame only what moves is drawn
// over the copy, after the texels it covered the frame before are copied back. What is drawn where, and when the
// still map is drawn again, is decided by the frame's plan (ShadowPlan). Faces turned away from the sun are not
// drawn: in a closed mesh the faces towards the sun are nearer to it.
public sealed unsafe partial class RaylibGraphics
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;

    private struct DepthTarget
    {
        public uint Framebuffer;
        public uint Depth;

        public readonly RenderTexture2D AsRenderTexture => new()
        {
            Id = Framebuffer,
            Texture = new Texture2D { Id = Depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
            Depth = new Texture2D { Id = Depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private Matrix4x4 _depthViewProj;
    private Program3D? _depthBound;

    private DepthTarget _shadowStatic;
    private DepthTarget _shadowWorking;
    private bool _shadowMapsTried;
    private bool _shadowMapsReady;

    private readonly ShadowPlan _shadowPlan = new(ShadowMapSize);

    /// <summary>How many times the still casters' depth has been drawn (tests and frame logs read it).</summary>
    public int StaticShadowRedraws { get; private set; }

    /// <summary>Casters drawn into the shadow map by the last <see cref="DrawScene"/> (still ones only when they were redrawn).</summary>
    public int LastShadowCasters { get; private set; }

    private bool EnsureShadowMaps()
    {
        if (_shadowMapsTried) return _shadowMapsReady;
        _shadowMapsTried = true;
        if (!GlNative.Available) return false;
        _shadowMapsReady = TryDepthTarget(out _shadowStatic) && TryDepthTarget(out _shadowWorking);
        return _shadowMapsReady;
    }

    private static bool TryDepthTarget(out DepthTarget target)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        GlNative.NoColourBuffers();
        Rlgl.DisableFramebuffer();
        var complete = Rlgl.FramebufferComplete(fbo);
        // Filtered and compared: one lookup weighs the four nearest texels' comparisons.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        GlNative.CompareDepth(depth);
        target = new DepthTarget { Framebuffer = fbo, Depth = depth };
        return complete;
    }

    /// <summary>Brings the working map up to date for this view; false when nothing in view takes shadows.</summary>
    private bool RenderShadowMap(in SceneView view, ReadOnlySpan<DrawItem> items, float aspect, out ShadowFrame frame)
    {
        LastShadowCasters = 0;
        var plan = _shadowPlan;
        if (!plan.Plan(view, items, aspect, out frame, out var work)) return false;
        Rlgl.DrawRenderBatchActive();
        if (work.RedrawStill)
        {
            BeginDepth(_shadowStatic, frame.ViewProjection, clear: true);
            foreach (ref readonly var item in items)
                if (plan.CastsStill(item)) DrawDepth(item);
            EndDepth();
            StaticShadowRedraws++;
            CopyDepth(0, 0, plan.Width, plan.Height);
        }
        else if (work.CopiesBack)
        {
            CopyDepth(work.CopyBack.X0, work.CopyBack.Y0, work.CopyBack.X1, work.CopyBack.Y1);
        }

        // What moves, over the copy. Single items first, then joined parts, so each program is bound once.
        var began = false;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (ref readonly var item in items)
            {
                if (Joined(item) != (pass == 1) || !plan.CastsMoving(item)) continue;
                if (!began) BeginDepth(_shadowWorking, frame.ViewProjection, clear: false);
                began = true;
                DrawDepth(item);
            }
        }
        if (began) EndDepth();
        return true;
    }

    private void BeginDepth(in DepthTarget target, in Matrix4x4 lightVP, bool clear)
    {
        Raylib.BeginTextureMode(target.AsRenderTexture);
        Rlgl.Viewport(0, 0, _shadowPlan.Width, _shadowPlan.Height);
        if (clear)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, _shadowPlan.Width, _shadowPlan.Height);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _depthViewProj = Matrix4x4.Transpose(lightVP);
        _depthBound = null;
        BeginMeshes();
    }

    private void DrawDepth(in DrawItem item)
    {
        var p = Joined(item) ? _depthParts! : _depth!;
        if (p != _depthBound)
        {
            Rlgl.EnableShader(p.Shader.Id);
            LastSceneProgramBinds++;
            Rlgl.SetUniformMatrix(p.ViewProj, _depthViewProj);
            _depthBound = p;
            _partCount = -1;
        }
        SetPlacement(p, item, normals: false);
        var gpu = Upload(item.Mesh);
        Rlgl.EnableVertexArray(gpu.Depth is { } d ? d.VaoId : gpu.Mesh.VaoId);
        // Closed pieces without their faces turned from the sun; open ones (and two-sided materials) whole.
        var closed = item.DoubleSided ? 0 : gpu.ClosedCount;
        if (closed > 0) DrawRange(0, closed, cullOff: false);
        if (closed < gpu.IndexCount) DrawRange(closed, gpu.IndexCount - closed, cullOff: true);
        LastShadowCasters++;
    }

    private void EndDepth()
    {
        EndMeshes();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies a rectangle of texels of the still casters' depth into the working map.</summary>
    private void CopyDepth(int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, _shadowStatic.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadowWorking.Framebuffer);
        GlNative.BlitDepth(x0, y0, x1, y1);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }
}
