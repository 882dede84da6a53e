using System.Numerics;
using Raylib_cs;
using Veluna.Platform.Content;
using Color = Veluna.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Veluna.Platform.Graphics;

// The world: a shadow map from the sun, the sky, then opaque and blended meshes through one lit program.
public sealed unsafe partial class RaylibGraphics
{
    private const int ShadowMapSize = 2048;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform int flags;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float shadowAt(vec3 wp, vec3 n, float ndl)
        {
            vec4 ls = lightVP * vec4(wp + n * 0.04, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = mix(0.0030, 0.0008, ndl);
            float lit = 0.0;
            if (shadowParams.w > 0.5)
            {
                // A disc of taps, each compared with bilinear weights, so edges fade instead of stepping.
                const vec2 disc[12] = vec2[12](
                    vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
                    vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893),
                    vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));
                for (int i = 0; i < 12; i++)
                {
                    vec2 st = (p.xy + disc[i] * shadowParams.z * 1.8) / shadowParams.z - 0.5;
                    vec2 f = fract(st);
                    vec2 base = (floor(st) + 0.5) * shadowParams.z;
                    float s00 = (p.z - bias > texture(texture1, base).r) ? 0.0 : 1.0;
                    float s10 = (p.z - bias > texture(texture1, base + vec2(shadowParams.z, 0.0)).r) ? 0.0 : 1.0;
                    float s01 = (p.z - bias > texture(texture1, base + vec2(0.0, shadowParams.z)).r) ? 0.0 : 1.0;
                    float s11 = (p.z - bias > texture(texture1, base + vec2(shadowParams.z)).r) ? 0.0 : 1.0;
                    lit += mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
                }
                lit /= 12.0;
            }
            else
            {
                lit = (p.z - bias > texture(texture1, p.xy).r) ? 0.0 : 1.0;
            }
            return mix(1.0, lit, shadowParams.y);
        }

        void main()
        {
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
            if (base.a < ((flags & 16) != 0 ? 0.5 : 0.01)) discard;
            vec3 color = base.rgb;
            if ((flags & 2) == 0)
            {
                vec3 n = normalize(fragNormal);
                if ((flags & 1) != 0) n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if ((flags & 1) != 0 || (flags & 8) != 0)
                {
                    if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
                }
                vec3 l = -normalize(lightDir);
                float ndl = max(dot(n, l), 0.0);
                vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
                float sh = ((flags & 4) != 0 && shadowParams.x > 0.5 && ndl > 0.0) ? shadowAt(fragPosition, n, ndl) : 1.0;
                color = base.rgb * (amb + lightColor * ndl * sh);
            }
            if (fogColor.a > 0.0)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0) * fogColor.a;
                color = mix(color, fogColor.rgb, f);
            }
            // Highlights roll off instead of clipping, so bright surfaces keep their colour.
            vec3 over = max(color - 0.82, 0.0);
            color = min(color, 0.82) + 0.18 * (1.0 - exp(-over / 0.18));
            finalColor = vec4(color, base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec4 sunDir;
        uniform vec3 sunColor;
        uniform float exponent;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 w = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(w.xyz / w.w);
            vec3 col;
            if (dir.y >= 0.0) col = mix(horizonColor, topColor, 1.0 - pow(1.0 - dir.y, exponent));
            else col = mix(horizonColor, bottomColor, pow(clamp(-dir.y * 3.0, 0.0, 1.0), 0.6));
            float s = max(dot(dir, sunDir.xyz), 0.0);
            float disc = smoothstep(sunDir.w - 0.00035, sunDir.w + 0.00005, s);
            col += sunColor * (disc * 1.2 + pow(s, 48.0) * 0.30 + pow(s, 6.0) * 0.10);
            finalColor = vec4(col, 1.0);
        }
        """;

    // The dual filter's two programs share their inputs: the source, its texel size and the spread.
    private const string DualFilterHead = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float offset;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 h = texel * 0.5 * offset;
        """;

    private const string DualDownFragment = DualFilterHead + """
            vec4 sum = texture(texture0, uv) * 4.0;
            sum += texture(texture0, uv - h);
            sum += texture(texture0, uv + h);
            sum += texture(texture0, uv + vec2(h.x, -h.y));
            sum += texture(texture0, uv - vec2(h.x, -h.y));
            finalColor = sum / 8.0;
        }
        """;

    private const string DualUpFragment = DualFilterHead + """
            vec4 sum = texture(texture0, uv + vec2(-h.x * 2.0, 0.0));
            sum += texture(texture0, uv + vec2(-h.x, h.y)) * 2.0;
            sum += texture(texture0, uv + vec2(0.0, h.y * 2.0));
            sum += texture(texture0, uv + vec2(h.x, h.y)) * 2.0;
            sum += texture(texture0, uv + vec2(h.x * 2.0, 0.0));
            sum += texture(texture0, uv + vec2(h.x, -h.y)) * 2.0;
            sum += texture(texture0, uv + vec2(0.0, -h.y * 2.0));
            sum += texture(texture0, uv + vec2(-h.x, -h.y)) * 2.0;
            finalColor = sum / 12.0;
        }
        """;

    private const string GaussianFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float weights[10];
        uniform vec2 stepUv;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord) * weights[0];
            for (int i = 1; i < 10; i++)
            {
                vec2 o = stepUv * float(i);
                sum += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * weights[i];
            }
            finalColor = vec4(sum.rgb, 1.0);
        }
        """;

    private sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
    }

    private sealed class Program3D
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out var l)) Locations[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    private Program3D? _lit;
    private Program3D? _depth;
    private Shader? _sky;
    private Shader? _dualDown;
    private Shader? _dualUp;
    private Shader? _gaussian;
    private bool _programsFailed;
    private RenderTexture2D _shadowMap;
    private bool _shadowMapReady;
    private DrawItem[] _sorted = new DrawItem[64];

    /// <summary>Draw calls issued to the GPU by the last <see cref="DrawScene"/>, shadows included.</summary>
    public int LastSceneDrawCalls { get; private set; }

    /// <summary>Row-vector perspective for a left-handed view (z forward) into clip space with z in [-1, 1].</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, 2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Enters Raylib's 3D mode with our matrices in place of its camera's (Raylib wants them transposed).</summary>
    private static void Begin3DMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private bool EnsurePrograms()
    {
        if (_lit is not null) return true;
        if (_programsFailed) return false;
        var lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        var depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        var sky = LoadFragmentProgram(SkyFragment);
        var down = LoadFragmentProgram(DualDownFragment);
        var up = LoadFragmentProgram(DualUpFragment);
        var gauss = LoadFragmentProgram(GaussianFragment);
        var defaultId = Rlgl.GetShaderIdDefault();
        foreach (var s in new[] { lit, depth, sky, down, up, gauss })
        {
            if (!Raylib.IsShaderValid(s) || s.Id == defaultId)
            {
                _programsFailed = true;
                return false;
            }
        }
        _lit = MakeProgram(lit);
        _depth = MakeProgram(depth);
        _sky = sky;
        _dualDown = down;
        _dualUp = up;
        _gaussian = gauss;
        return true;
    }

    /// <summary>A program of Raylib's default vertex stage and our fragment stage.</summary>
    internal static Shader LoadFragmentProgram(string fragment)
    {
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0")) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    private static Program3D MakeProgram(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return new Program3D { Shader = shader, Material = m };
    }

    private void EnsureShadowMap()
    {
        if (_shadowMapReady) return;
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, ShadowMapSize, ShadowMapSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _shadowMap = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        _shadowMapReady = complete;
        if (!complete) _programsFailed = true;
    }

    private Mesh Upload(MeshAsset asset)
    {
        var gpu = asset.GetOrCreateGpu(CreateGpuMesh, static g => Raylib.UnloadMesh(g.Mesh));
        if (gpu.Version != asset.Version)
        {
            // Skinned on the CPU: refresh positions and normals in place.
            fixed (float* p = asset.Positions) Raylib.UpdateMeshBuffer(gpu.Mesh, 0, p, asset.Positions.Length * 4, 0);
            if (asset.Normals.Length > 0)
                fixed (float* n = asset.Normals) Raylib.UpdateMeshBuffer(gpu.Mesh, 2, n, asset.Normals.Length * 4, 0);
            gpu.Version = asset.Version;
        }
        return gpu.Mesh;
    }

    private static GpuMesh CreateGpuMesh(MeshAsset a)
    {
        var n = a.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = a.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * 4));
        fixed (float* p = a.Positions) Buffer.MemoryCopy(p, mesh.Vertices, n * 12, n * 12);
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * 4));
        if (a.Uvs.Length == n * 2)
            fixed (float* p = a.Uvs) Buffer.MemoryCopy(p, mesh.TexCoords, n * 8, n * 8);
        else new Span<float>(mesh.TexCoords, n * 2).Clear();
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * 4));
        if (a.Normals.Length == n * 3)
            fixed (float* p = a.Normals) Buffer.MemoryCopy(p, mesh.Normals, n * 12, n * 12);
        else
        {
            var span = new Span<float>(mesh.Normals, n * 3);
            for (var i = 0; i < n; i++) (span[i * 3], span[i * 3 + 1], span[i * 3 + 2]) = (0, 1, 0);
        }
        if (a.Colors.Length == n * 4)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            fixed (byte* p = a.Colors) Buffer.MemoryCopy(p, mesh.Colors, n * 4, n * 4);
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(a.Indices.Length * 2));
        fixed (ushort* p = a.Indices) Buffer.MemoryCopy(p, mesh.Indices, a.Indices.Length * 2, a.Indices.Length * 2);
        Raylib.UploadMesh(ref mesh, true);
        return new GpuMesh { Mesh = mesh, Version = a.Version };
    }

    public void DrawScene(in SceneView view, ReadOnlySpan<DrawItem> items)
    {
        LastSceneDrawCalls = 0;
        var outer = _target;
        if (outer is not null) EndRenderTarget();
        var width = view.Target?.Width ?? Raylib.GetScreenWidth();
        var height = view.Target?.Height ?? Raylib.GetScreenHeight();
        var aspect = (float)width / Math.Max(1, height);
        var projection = view.Orthographic
            ? Orthographic(view.OrthographicSize * aspect, view.OrthographicSize, view.Near, view.Far)
            : Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        var viewMatrix = ViewMatrix(view.Position, view.Rotation);
        var ok = EnsurePrograms();
        var shadows = ok && view.Shadows != ShadowQuality.None && view.LightColor != Color.Black;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            EnsureShadowMap();
            shadows = _shadowMapReady;
        }
        if (shadows) lightVP = RenderShadowMap(view, items);

        if (view.Target is { } t) BeginRenderTarget(t);
        switch (view.Clear)
        {
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToR(view.Background));
                break;
        }
        if (view.Sky.Enabled && ok) DrawSky(view, viewMatrix, projection, width, height);
        if (ok && items.Length > 0)
        {
            Begin3DMatrices(viewMatrix, projection);
            Rlgl.EnableDepthTest();
            SetFrameUniforms(view, lightVP, shadows);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            var blended = 0;
            foreach (ref readonly var item in items)
            {
                if (item.ShadowOnly) continue;
                if (item.Blend != BlendKind.Opaque)
                {
                    if (blended == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
                    _sorted[blended++] = item;
                    continue;
                }
                DrawLit(item, shadows);
            }
            if (blended > 0)
            {
                var span = _sorted.AsSpan(0, blended);
                span.Sort(static (a, b) => b.SortKey.CompareTo(a.SortKey));
                Rlgl.DisableDepthMask();
                foreach (ref readonly var item in span)
                {
                    Rlgl.SetBlendMode(item.Blend == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    DrawLit(item, shadows);
                }
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                span.Clear();
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }
        if (view.Target is not null) EndRenderTarget();
        if (outer is not null) BeginRenderTarget(outer);
    }

    private void SetFrameUniforms(in SceneView view, in Matrix4x4 lightVP, bool shadows)
    {
        var s = _lit!.Shader;
        SetVec3(s, _lit.Loc("lightDir"), view.LightDirection);
        SetVec3(s, _lit.Loc("lightColor"), new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B));
        SetVec3(s, _lit.Loc("ambientSky"), Rgb(view.AmbientSky));
        SetVec3(s, _lit.Loc("ambientEquator"), Rgb(view.AmbientEquator));
        SetVec3(s, _lit.Loc("ambientGround"), Rgb(view.AmbientGround));
        SetVec3(s, _lit.Loc("viewPos"), view.Position);
        Raylib.SetShaderValueMatrix(s, _lit.Loc("lightVP"), Matrix4x4.Transpose(lightVP));
        var sp = new Vector4(shadows ? 1 : 0, view.ShadowStrength, 1f / ShadowMapSize, view.Shadows == ShadowQuality.Soft ? 1 : 0);
        Raylib.SetShaderValue(s, _lit.Loc("shadowParams"), &sp, ShaderUniformDataType.Vec4);
        var fog = view.Fog ? new Vector4(view.FogColor.R, view.FogColor.G, view.FogColor.B, 1) : Vector4.Zero;
        Raylib.SetShaderValue(s, _lit.Loc("fogColor"), &fog, ShaderUniformDataType.Vec4);
        var range = new Vector2(view.FogStart, view.FogEnd);
        Raylib.SetShaderValue(s, _lit.Loc("fogRange"), &range, ShaderUniformDataType.Vec2);
        _lit.Material.Maps[1].Texture = shadows ? _shadowMap.Depth : default;
    }

    private void DrawLit(in DrawItem item, bool shadows)
    {
        var p = _lit!;
        var mesh = Upload(item.Mesh);
        var flags = (item.Flat ? 1 : 0) | (item.Surface == SurfaceKind.Unlit ? 2 : 0) | (item.ReceiveShadows && shadows ? 4 : 0) | (item.DoubleSided ? 8 : 0)
            | (item.AlphaClip ? 16 : 0);
        Raylib.SetShaderValue(p.Shader, p.Loc("flags"), &flags, ShaderUniformDataType.Int);
        var uv = item.TextureTransform == Vector4.Zero ? new Vector4(1, 1, 0, 0) : item.TextureTransform;
        Raylib.SetShaderValue(p.Shader, p.Loc("uvTransform"), &uv, ShaderUniformDataType.Vec4);
        p.Material.Maps[0].Texture = item.Texture is { } tex && _textures.TryGetValue(tex.Id, out var t2d)
            ? t2d
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        p.Material.Maps[0].Color = ToR(item.Color);
        if (item.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Transpose(item.Model));
        if (item.DoubleSided) Rlgl.EnableBackfaceCulling();
        LastSceneDrawCalls++;
    }

    /// <summary>Draws the casters' depth from the sun over a square around the shadow focus; returns the light's view-projection.</summary>
    private Matrix4x4 RenderShadowMap(in SceneView view, ReadOnlySpan<DrawItem> items)
    {
        var dir = Vector3.Normalize(view.LightDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Core.Transform.LookRotation(dir, up);
        var half = MathF.Max(4f, view.ShadowDistance);
        var depthRange = half * 4f;
        // Snap the centre to shadow-map texels so the edges do not crawl when the camera moves.
        var texel = half * 2f / ShadowMapSize;
        var inv = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(view.ShadowFocus, inv);
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        var centre = Vector3.Transform(local, rotation);
        var eye = centre - dir * depthRange * 0.5f;
        var lightView = ViewMatrix(eye, rotation);
        var lightProjection = Orthographic(half, half, 0.1f, depthRange);
        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(RColor.White);
        Begin3DMatrices(lightView, lightProjection);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in items)
        {
            if (!item.CastShadows || item.Blend != BlendKind.Opaque) continue;
            Raylib.DrawMesh(Upload(item.Mesh), _depth!.Material, Matrix4x4.Transpose(item.Model));
            LastSceneDrawCalls++;
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return lightView * lightProjection;
    }

    private void DrawSky(in SceneView view, in Matrix4x4 viewMatrix, in Matrix4x4 projection, int width, int height)
    {
        var s = _sky!.Value;
        var rotationOnly = viewMatrix with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(rotationOnly * projection, out var inverse);
        Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, "invViewProj"), Matrix4x4.Transpose(inverse));
        var res = new Vector2(width, height);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "resolution"), &res, ShaderUniformDataType.Vec2);
        SetVec3(s, Raylib.GetShaderLocation(s, "topColor"), Rgb(view.Sky.Top));
        SetVec3(s, Raylib.GetShaderLocation(s, "horizonColor"), Rgb(view.Sky.Horizon));
        SetVec3(s, Raylib.GetShaderLocation(s, "bottomColor"), Rgb(view.Sky.Bottom));
        var toSun = -Vector3.Normalize(view.LightDirection);
        var sun = new Vector4(toSun, view.Sky.SunSize > 0 ? MathF.Cos(view.Sky.SunSize * MathF.PI / 180f) : 2f);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunDir"), &sun, ShaderUniformDataType.Vec4);
        SetVec3(s, Raylib.GetShaderLocation(s, "sunColor"), Rgb(view.Sky.SunColor));
        var e = MathF.Max(0.05f, view.Sky.Exponent);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "exponent"), &e, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(s);
        Raylib.DrawRectangle(0, 0, width, height, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    public void Blit(Texture source, RenderTexture? destination, BlitProgram program, in BlitUniforms uniforms)
    {
        var src = Get(source);
        var outer = _target;
        if (outer is not null) EndRenderTarget();
        if (destination is not null) BeginRenderTarget(destination);
        var w = destination?.Width ?? Raylib.GetScreenWidth();
        var h = destination?.Height ?? Raylib.GetScreenHeight();
        Shader? shader = null;
        if (program != BlitProgram.Copy && EnsurePrograms())
        {
            var s = program switch
            {
                BlitProgram.DualFilterDown => _dualDown!.Value,
                BlitProgram.DualFilterUp => _dualUp!.Value,
                _ => _gaussian!.Value,
            };
            var texel = new Vector2(1f / source.Width, 1f / source.Height);
            if (program == BlitProgram.Gaussian)
            {
                var wts = stackalloc float[10];
                for (var i = 0; i < 10; i++) wts[i] = uniforms.Weights[i];
                Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "weights"), wts, ShaderUniformDataType.Float, 10);
                var step = uniforms.Step;
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "stepUv"), &step, ShaderUniformDataType.Vec2);
            }
            else
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texel"), &texel, ShaderUniformDataType.Vec2);
                var o = uniforms.Offset;
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "offset"), &o, ShaderUniformDataType.Float);
            }
            shader = s;
        }
        if (shader is { } sh) Raylib.BeginShaderMode(sh);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // The whole target is replaced, so blending is off for the copy.
        Rlgl.DisableColorBlend();
        var from = source is RenderTexture
            ? new Rectangle(0, source.Height, source.Width, -source.Height)
            : new Rectangle(0, 0, source.Width, source.Height);
        Raylib.DrawTexturePro(src, from, new Rectangle(0, 0, w, h), Vector2.Zero, 0, ToR(uniforms.Tint == default ? Color.White : uniforms.Tint));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shader is not null) Raylib.EndShaderMode();
        if (destination is not null) EndRenderTarget();
        if (outer is not null) BeginRenderTarget(outer);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
}
