/*
 * Draws 3D scenes through Raylib's low-level layer and copies or blurs textures between targets.
 * DrawScene builds the view and projection, has EnsurePrograms compile the shaders on first use,
 * renders the shadow map, then passes the items to DrawLitItems, which draws opaque items, sky and
 * blended items in that order. For each item DrawLit gets GPU buffers from Upload, sends the
 * uniforms that changed and issues the draw. The cached texture, flags, colour and culling fields
 * mirror GPU state, so they hold only between BeginMeshes and EndMeshes and must be reset whenever
 * a program or state changes behind them. Blit stands apart and shares only the program setup.
 */
using System.Numerics;
using Raylib_cs;
using Veluna.Platform.Content;
using Color = Veluna.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Veluna.Platform.Graphics;

// The world: a shadow map from the sun, the sky, then opaque and blended meshes through one lit program. The meshes
// are drawn straight from their vertex arrays with one program bound per pass and a texture bound per run of items
// that share it, opaque items sorted by texture and then near to far.
public sealed unsafe partial class RaylibGraphics
{
    /// <summary>
    /// Width of the square shadow map in texels. UseLit sends its inverse, 1/2048, as
    /// shadowParams.z, the step the shader uses to place its taps.
    /// </summary>
    private const int ShadowMapSize = 2048;

    // What places a vertex: an item's one model matrix, or for joined rigid parts the rows of the matrix their
    // part number (the second uv set) names. Single items skip the part lookup, which the rasteriser pays for
    // every vertex.
    private const string PlacementInputs = """

        in vec3 vertexPosition;
        uniform mat4 viewProj;
        #ifdef PARTS
        in vec2 vertexTexCoord2;
        uniform vec4 partRows[72];
        uniform int partCount;
        int partRow() { return clamp(int(vertexTexCoord2.x + 0.5), 0, partCount - 1) * 3; }
        #else
        uniform mat4 matModel;
        #endif
        """;

    // One source for every lit program: single or joined, textured or not (untextured items skip the texture and
    // its coordinates), faceted or smooth (faceted items take their normal from the face in the fragment stage).
    private const string LitVertexBody = PlacementInputs + """

        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec3 fragPosition;
        out vec4 fragColor;
        #ifndef FLAT
        out vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        #endif
        #ifndef PARTS
        uniform mat4 matNormal;
        #endif
        void main()
        {
        #ifdef PARTS
            int i = partRow();
            vec4 r0 = partRows[i];
            vec4 r1 = partRows[i + 1];
            vec4 r2 = partRows[i + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
        #ifndef FLAT
            // The inverse transpose up to its scale: the rows' cross products, turned for a mirroring part.
            vec3 c0 = cross(r1.xyz, r2.xyz);
            vec3 c1 = cross(r2.xyz, r0.xyz);
            vec3 c2 = cross(r0.xyz, r1.xyz);
            vec3 n = vec3(dot(c0, vertexNormal), dot(c1, vertexNormal), dot(c2, vertexNormal));
            fragNormal = normalize(dot(r0.xyz, c0) < 0.0 ? -n : n);
        #endif
        #else
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #ifndef FLAT
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
        #endif
            fragPosition = world;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
            fragColor = vertexColor;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;


    /// <summary>
    /// Reads the bits DrawLit packs into flags: 2 skips lighting, 4 takes shadows, 8 turns normals
    /// towards the viewer, 16 raises the alpha cut from 0.01 to 0.5. The depth bias grows from
    /// 0.0008 facing the light to 0.0030 at grazing angles, where one texel spans more depth. The
    /// six tap weights add up to 1, so a fully lit point stays at 1. The final roll-off leaves
    /// values up to 0.82 alone and squeezes the rest below 1: an input of 1.0 gives 0.82 + 0.18 *
    /// (1 - 1/e), about 0.934.
    /// </summary>
    private const string LitFragmentBody = """

        in vec3 fragPosition;
        in vec4 fragColor;
        #ifndef FLAT
        in vec3 fragNormal;
        #endif
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform vec2 shadowScale;
        uniform int flags;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif

        float shadowAt(vec3 wp, vec3 n, float ndl)
        {
            vec4 ls = lightVP * vec4(wp + n * 0.04, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - mix(0.0030, 0.0008, ndl);
            // The light's box covers the lower left part of the map; taps stay inside what was drawn.
            vec2 uv = p.xy * shadowScale;
            vec2 lo = vec2(shadowParams.z * 0.5);
            vec2 hi = shadowScale - lo;
            float lit = 0.0;
            // The filter is chosen when the program is built: the rasteriser runs both sides of a branch.
        #ifdef HARD_SHADOWS
            // At a texel's centre the filtered lookup is that texel's comparison alone.
            lit = texture(shadowMap, vec3((floor(uv / shadowParams.z) + 0.5) * shadowParams.z, z));
        #else
            // Six weighted taps round the point (in texels, with their weights); each filtered lookup compares the
            // four nearest texels and weighs them bilinearly, and the taps' places and weights are fitted so that
            // together they fade an edge over the texels as a disc of twelve even taps does, at half the lookups.
            const vec3 taps[6] = vec3[6](
                vec3(1.527, 0.181, 0.1800), vec3(0.814, 1.336, 0.1342), vec3(-0.894, 0.793, 0.1764),
                vec3(-1.292, -0.754, 0.1808), vec3(-0.375, -1.467, 0.1738), vec3(0.922, -0.903, 0.1548));
            for (int i = 0; i < 6; i++)
                lit += texture(shadowMap, vec3(clamp(uv + taps[i].xy * shadowParams.z, lo, hi), z)) * taps[i].z;
        #endif
            return mix(1.0, lit, shadowParams.y);
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef ALPHA_CUT
            if (base.a < ((flags & 16) != 0 ? 0.5 : 0.01)) discard;
        #endif
            vec3 color = base.rgb;
        #ifndef UNLIT
            if ((flags & 2) == 0)
            {
        #ifdef FLAT
                // Faceted: the face's own normal, towards the viewer.
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
        #else
                vec3 n = normalize(fragNormal);
                if ((flags & 8) != 0 && dot(n, viewPos - fragPosition) < 0.0) n = -n;
        #endif
                vec3 l = -normalize(lightDir);
                float ndl = max(dot(n, l), 0.0);
                vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
                float sh = ((flags & 4) != 0 && shadowParams.x > 0.5 && ndl > 0.0) ? shadowAt(fragPosition, n, ndl) : 1.0;
                color = base.rgb * (amb + lightColor * ndl * sh);
            }
        #endif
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

    /// <summary>
    /// Must place vertices exactly as LitVertexBody does, or shadows come loose from their meshes.
    /// It uses the same uniform names, so MakeProgram and SetPlacement serve both kinds of program.
    /// </summary>
    private const string DepthVertexBody = PlacementInputs + """

        void main()
        {
        #ifdef PARTS
            int i = partRow();
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = viewProj * vec4(dot(partRows[i], p), dot(partRows[i + 1], p), dot(partRows[i + 2], p), 1.0);
        #else
            gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
        #endif
        }
        """;

    // Texels can be cut away only by the program that knows how: a program that never discards lets the
    // rasteriser test depth before shading, so what stands behind nearer meshes costs nothing.

    // The sky goes on the far plane after the opaque meshes, so only what they leave open is shaded.
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // The shadow targets have depth only.
    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Turns each pixel back into a world direction by way of a point on the far plane. Above the
    /// horizon the exponent shapes the fade to the top colour; below it the bottom colour is
    /// reached in full at dir.y = -1/3, because of the factor 3. sunDir.w is the cosine at the
    /// disc's edge, and a value above 1 cannot be reached by the dot product, which removes the
    /// disc but keeps the glow.
    /// </summary>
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

    /// <summary>
    /// The centre counts four times and the four diagonal taps once each, 8 in total, so dividing
    /// by 8 keeps the brightness.
    /// </summary>
    private const string DualDownFragment = DualFilterHead + """
            vec4 sum = texture(texture0, uv) * 4.0;
            sum += texture(texture0, uv - h);
            sum += texture(texture0, uv + h);
            sum += texture(texture0, uv + vec2(h.x, -h.y));
            sum += texture(texture0, uv - vec2(h.x, -h.y));
            finalColor = sum / 8.0;
        }
        """;

    /// <summary>
    /// Four taps along the axes count once and four diagonal ones twice, 4 + 8 = 12, hence the
    /// divisor. The centre itself is not sampled.
    /// </summary>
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

    /// <summary>
    /// One direction of a separable blur: the centre plus nine taps on either side along stepUv, 19
    /// in all. Brightness is kept only if weights[0] plus twice the sum of the other nine is 1. The
    /// alpha written is 1 whatever the source holds.
    /// </summary>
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


    /// <summary>
    /// The GPU side of one MeshAsset, made by CreateGpuMesh and refreshed by Upload. It owns its
    /// Raylib meshes, so they must be released through Unload.
    /// </summary>
    private sealed class GpuMesh
    {
        public Mesh Mesh;
        /// <summary>
        /// The asset version whose vertices the buffers now hold; Upload compares it with the
        /// asset's to decide whether to send them again.
        /// </summary>
        public int Version;
        /// <summary>
        /// Counted in indices, not triangles: a mesh of 12 triangles has 36.
        /// </summary>
        public int IndexCount;

        /// <summary>Indices at the front that belong to closed pieces (<see cref="ClosedFaces"/>).</summary>
        public int ClosedCount;

        /// <summary>
        /// The same triangles in the same order with one vertex per distinct position and part, for the shadow
        /// map, which reads nothing else: faceted meshes repeat each corner for every face and colour. None for
        /// meshes skinned on the CPU.
        /// </summary>
        public Mesh? Depth;

        /// <summary>
        /// Handed to the asset as the release callback in Upload. It frees the depth copy as well,
        /// which is a separate Raylib mesh with buffers of its own.
        /// </summary>
        public void Unload()
        {
            Raylib.UnloadMesh(Mesh);
            DropDepth();
        }

        /// <summary>
        /// Clearing the field after freeing makes a second call do nothing, so Unload can follow an
        /// earlier drop without freeing twice.
        /// </summary>
        public void DropDepth()
        {
            if (Depth is { } d) Raylib.UnloadMesh(d);
            Depth = null;
        }
    }

    /// <summary>A program with the locations of the uniforms it is fed, looked up once.</summary>
    private sealed class Program3D
    {
        public Shader Shader;
        /// <summary>
        /// A location is -1 when the program lacks that uniform, and OpenGL ignores writes to -1.
        /// That lets one set of fields serve lit, unlit and depth programs alike.
        /// </summary>
        public int ViewProj, Model, Normal, PartRows, PartCount, UvTransform, Colour, Flags;
        // The lit programs' per-view uniforms, set each time one is bound.
        public int LightDir, LightColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos, LightVP, ShadowParams, ShadowScale, FogColor, FogRange;

        public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    // The lit programs by LitParts | LitCut | LitHard | LitFlat; the depth programs plain and for joined parts.
    private const int LitParts = 1, LitCut = 2, LitHard = 4, LitFlat = 8, LitVariants = 16;
    /// <summary>
    /// Indexed by the bits above: joined, cutting and faceted is 1 | 2 | 8 = 11. The entries are
    /// null until EnsurePrograms has succeeded.
    /// </summary>
    private readonly Program3D[] _litPrograms = new Program3D[LitVariants];
    private Program3D? _unlitProgram;
    /// <summary>
    /// Also the sign that setup is done: EnsurePrograms assigns it only after all programs have
    /// proved valid, and returns early once it is set.
    /// </summary>
    private Program3D? _depth;
    private Program3D? _depthParts;
    /// <summary>
    /// Two triangles whose corners are already in clip space, so the sky's vertex stage needs no
    /// matrix.
    /// </summary>
    private MeshAsset? _skyQuad;
    private Shader? _sky;
    private Shader? _dualDown;
    private Shader? _dualUp;
    private Shader? _gaussian;
    /// <summary>
    /// Remembers a failed setup, so the shaders are not compiled again on each frame.
    /// </summary>
    private bool _programsFailed;
    /// <summary>
    /// Working space for blended items, kept between calls to avoid allocating per frame. It
    /// doubles when full, and its used part is cleared after drawing.
    /// </summary>
    private DrawItem[] _sorted = new DrawItem[64];
    /// <summary>
    /// Sort keys of the opaque items. _order runs parallel to it and holds each key's index into
    /// the caller's items, so both arrays must grow together.
    /// </summary>
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    /// <summary>
    /// Three rows per part, refilled for each joined item. The shader's array holds 72 rows, which
    /// is 24 parts, so raising DrawItem.MaxParts beyond that means enlarging partRows in
    /// PlacementInputs too.
    /// </summary>
    private readonly Vector4[] _partRows = new Vector4[DrawItem.MaxParts * 3];

    // What the lit program was last given, so a run of like items sets nothing again.
    private uint _boundTexture;
    /// <summary>
    /// These caches describe the bound program's uniforms and are set to impossible values in
    /// UseLit: -1 for the flags and the part count, NaN for the vectors.
    /// </summary>
    private int _litFlags;
    private Vector4 _litUv;
    private Vector4 _litColour;
    private int _partCount;
    /// <summary>
    /// Mirrors whether back-face culling is switched off on the GPU. Code that changes culling
    /// directly during a mesh pass must bring this into line, as DrawSky does.
    /// </summary>
    private bool _cullOff;

    /// <summary>Draw calls issued to the GPU by the last <see cref="DrawScene"/>, shadows included.</summary>
    public int LastSceneDrawCalls { get; private set; }

    /// <summary>Programs bound by the last <see cref="DrawScene"/> for its meshes (one per pass that drew).</summary>
    public int LastSceneProgramBinds { get; private set; }

    /// <summary>Textures bound by the last <see cref="DrawScene"/> for its meshes.</summary>
    public int LastSceneTextureBinds { get; private set; }

    /// <summary>Row-vector perspective for a left-handed view (z forward) into clip space with z in [-1, 1].</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // The angle is the full vertical one, so dividing by 360 rather than 180 halves it while
        // turning it into radians: 90 degrees gives tan(45°) = 1 and f = 1. With near 1 and far 3
        // the depth terms are 2 and -3, so z = 1 lands at (2 - 3) / 1 = -1 and z = 3 at (6 - 3) /
        // 3 = 1. Near must be above 0 and differ from far.
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>
    /// Takes half extents, so a point at x = halfWidth lands on the clip edge at 1. With near 1 and
    /// far 3, depth is scaled by 1 and moved by -2, which puts z = 1 at -1 and z = 3 at 1.
    /// </summary>
    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, 2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// Row vectors apply the left matrix first: the world is moved so that the viewer is at the
    /// origin, then turned by the opposite of the viewer's rotation. Swapping the factors would
    /// turn the world about its own origin instead.
    /// </summary>
    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Enters Raylib's 3D mode with our matrices in place of its camera's (Raylib wants them transposed).</summary>
    private static void Begin3DMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The camera's values do not matter, since both its matrices are replaced below. The call
        // must come first because it sets those matrices itself, and the caller has to leave the
        // mode again with EndMode3D.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// Compiles the full set on first use and answers whether it can be used. It is all or nothing:
    /// after one failure DrawScene draws neither meshes nor sky, and Blit falls back to a plain
    /// copy.
    /// </summary>
    private bool EnsurePrograms()
    {
        if (_depth is not null) return true;
        if (_programsFailed) return false;
        // Only the programs that cut texels draw textured items, so only they read a texture.
        var litShaders = new Shader[LitVariants];
        for (var v = 0; v < LitVariants; v++)
        {
            // TEXTURED and FLAT change what the vertex stage hands on, so both stages must be
            // given the same ones or the program will not link. The cut and shadow defines concern
            // the fragment stage alone. Variant 11, for instance, gets PARTS, TEXTURED and FLAT in
            // both stages and ALPHA_CUT in the fragment stage.
            var defines = "#version 330" + ((v & LitParts) != 0 ? "\n#define PARTS" : "") + ((v & LitCut) != 0 ? "\n#define TEXTURED" : "")
                + ((v & LitFlat) != 0 ? "\n#define FLAT" : "");
            var fragment = defines + ((v & LitCut) != 0 ? "\n#define ALPHA_CUT" : "") + ((v & LitHard) != 0 ? "\n#define HARD_SHADOWS" : "");
            // The version line has to come first in GLSL, so the defines go between it and the
            // body. Each body starts with an empty line, which ends the last define.
            litShaders[v] = Raylib.LoadShaderFromMemory(defines + LitVertexBody, fragment + LitFragmentBody);
        }
        // Unlit textured single items (particles, backdrops) without the light and shadow code they never use.
        const string unlitDefines = "#version 330\n#define TEXTURED";
        var unlitShader = Raylib.LoadShaderFromMemory(unlitDefines + LitVertexBody, unlitDefines + "\n#define ALPHA_CUT\n#define UNLIT" + LitFragmentBody);
        var depth = Raylib.LoadShaderFromMemory("#version 330" + DepthVertexBody, DepthFragment);
        var depthParts = Raylib.LoadShaderFromMemory("#version 330\n#define PARTS" + DepthVertexBody, DepthFragment);
        var sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        var down = LoadFragmentProgram(DualDownFragment);
        var up = LoadFragmentProgram(DualUpFragment);
        var gauss = LoadFragmentProgram(GaussianFragment);
        // Raylib hands back its default program when a shader fails to compile or link, so an id
        // equal to the default one counts as a failure below.
        var defaultId = Rlgl.GetShaderIdDefault();
        foreach (var s in litShaders.Concat([unlitShader, depth, depthParts, sky, down, up, gauss]))
        {
            if (!Raylib.IsShaderValid(s) || s.Id == defaultId)
            {
                _programsFailed = true;
                return false;
            }
        }
        for (var v = 0; v < LitVariants; v++) _litPrograms[v] = MakeProgram(litShaders[v]);
        _unlitProgram = MakeProgram(unlitShader);
        _depth = MakeProgram(depth);
        _depthParts = MakeProgram(depthParts);
        // The shadow map is read from the second texture unit.
        var unit = 1;
        // Rlgl sets uniforms on the program in use, so each one is enabled first. texture0 keeps
        // the initial value of unit 0; the shadow sampler needs another unit, because samplers of
        // different types may not share one in a draw.
        foreach (var p in _litPrograms.Append(_unlitProgram))
        {
            Rlgl.EnableShader(p.Shader.Id);
            Rlgl.SetUniform(p.Loc("shadowMap"), &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.DisableShader();
        _skyQuad = new MeshAsset("sky", [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0], [], [], [], [0, 1, 2, 0, 2, 3]);
        _sky = sky;
        _dualDown = down;
        _dualUp = up;
        _gaussian = gauss;
        return true;
    }

    /// <summary>A program of Raylib's default vertex stage and our fragment stage.</summary>
    internal static Shader LoadFragmentProgram(string fragment)
    {
        // Raylib expects a C string, hence the added zero byte, and the array stays pinned for the
        // length of the call. Passing null for the vertex stage selects Raylib's own, which
        // supplies fragTexCoord.
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0")) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }


    /// <summary>
    /// Looks up every name for every kind of program; those a program does not have, such as
    /// lightDir in a depth program, come back as -1.
    /// </summary>
    private static Program3D MakeProgram(Shader shader)
    {
        var p = new Program3D { Shader = shader };
        p.ViewProj = p.Loc("viewProj");
        p.Model = p.Loc("matModel");
        p.Normal = p.Loc("matNormal");
        p.PartRows = p.Loc("partRows");
        p.PartCount = p.Loc("partCount");
        p.UvTransform = p.Loc("uvTransform");
        p.Colour = p.Loc("colDiffuse");
        p.Flags = p.Loc("flags");
        p.LightDir = p.Loc("lightDir");
        p.LightColor = p.Loc("lightColor");
        p.AmbientSky = p.Loc("ambientSky");
        p.AmbientEquator = p.Loc("ambientEquator");
        p.AmbientGround = p.Loc("ambientGround");
        p.ViewPos = p.Loc("viewPos");
        p.LightVP = p.Loc("lightVP");
        p.ShadowParams = p.Loc("shadowParams");
        p.ShadowScale = p.Loc("shadowScale");
        p.FogColor = p.Loc("fogColor");
        p.FogRange = p.Loc("fogRange");
        return p;
    }

    /// <summary>
    /// Called before each draw. The first call creates the buffers; later ones rewrite them in
    /// place when the asset's version has moved on. Only positions, normals and colours marked as
    /// changing are sent again, so the vertex count, indices, uvs and bones must stay as they were
    /// at creation.
    /// </summary>
    private GpuMesh Upload(MeshAsset asset)
    {
        var gpu = asset.GetOrCreateGpu(CreateGpuMesh, static g => g.Unload());
        // A mesh just created carries the asset's current version and skips this.
        if (gpu.Version != asset.Version)
        {
            // The depth copy merged vertices by their old positions; once they move, vertices that
            // shared a place may part.
            gpu.DropDepth();
            // Skinned on the CPU or particles: refresh positions and normals in place (and colours that change).
            fixed (float* p = asset.Positions) Raylib.UpdateMeshBuffer(gpu.Mesh, 0, p, asset.Positions.Length * 4, 0);
            // The second argument is Raylib's buffer slot: 0 for positions, 2 for normals, 3 for
            // colours. Sizes are in bytes, so float counts are multiplied by 4 and the colour
            // bytes are not.
            if (asset.Normals.Length > 0)
                fixed (float* n = asset.Normals) Raylib.UpdateMeshBuffer(gpu.Mesh, 2, n, asset.Normals.Length * 4, 0);
            if (asset.ColorsChange && asset.Colors.Length > 0 && gpu.Mesh.Colors != null)
                fixed (byte* c = asset.Colors) Raylib.UpdateMeshBuffer(gpu.Mesh, 3, c, asset.Colors.Length, 0);
            gpu.Version = asset.Version;
        }
        return gpu;
    }

    /// <summary>
    /// Copies the asset's arrays into memory from Raylib's allocator, since UnloadMesh later frees
    /// them with the matching call. Optional arrays count as present only when their length fits
    /// the vertex count; otherwise a default takes their place.
    /// </summary>
    private static GpuMesh CreateGpuMesh(MeshAsset a)
    {
        var n = a.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = a.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * 4));
        fixed (float* p = a.Positions) Buffer.MemoryCopy(p, mesh.Vertices, n * 12, n * 12);
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * 4));
        // Without one uv pair per vertex, all coordinates are zero.
        if (a.Uvs.Length == n * 2)
            fixed (float* p = a.Uvs) Buffer.MemoryCopy(p, mesh.TexCoords, n * 8, n * 8);
        else new Span<float>(mesh.TexCoords, n * 2).Clear();
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * 4));
        // Without normals, every vertex points straight up, so lighting still gets a vector of
        // length 1.
        if (a.Normals.Length == n * 3)
            fixed (float* p = a.Normals) Buffer.MemoryCopy(p, mesh.Normals, n * 12, n * 12);
        else
        {
            var span = new Span<float>(mesh.Normals, n * 3);
            for (var i = 0; i < n; i++) (span[i * 3], span[i * 3 + 1], span[i * 3 + 2]) = (0, 1, 0);
        }
        // Without colours the pointer stays null and no buffer is made; the shader then reads the
        // constant white set in BeginMeshes.
        if (a.Colors.Length == n * 4)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            fixed (byte* p = a.Colors) Buffer.MemoryCopy(p, mesh.Colors, n * 4, n * 4);
        }
        if (a.BoneIndices.Length == n)
        {
            // The bone (for joined rigid parts, the part) of each vertex, as the second uv set's first value.
            mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * 4));
            var parts = new Span<float>(mesh.TexCoords2, n * 2);
            for (var i = 0; i < n; i++) (parts[i * 2], parts[i * 2 + 1]) = (a.BoneIndices[i], 0);
        }
        // Indices are 16 bits wide, so a mesh can address at most 65,536 vertices.
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(a.Indices.Length * 2));
        var indices = new Span<ushort>(mesh.Indices, a.Indices.Length);
        a.Indices.CopyTo(indices);
        // Reorders the mesh's own copy and leaves the asset's indices alone. It has to run before
        // the upload and before DepthMesh, which keeps this order so that ClosedCount marks the
        // same triangles in both meshes.
        var closed = ClosedFaces.SortClosedFirst(a.Positions, indices);
        // Meshes changed after their first upload (skinned, particles) drop theirs at once, so they get none.
        var depth = a.Version == 0 ? DepthMesh(a, indices) : null;
        // Marked as dynamic because Upload may rewrite these buffers later.
        Raylib.UploadMesh(ref mesh, true);
        return new GpuMesh { Mesh = mesh, Version = a.Version, IndexCount = a.Indices.Length, ClosedCount = closed, Depth = depth };
    }

    /// <summary>Positions and parts only, each distinct one once, indexed in the order of <paramref name="indices"/>; null when nothing repeats.</summary>
    private static Mesh? DepthMesh(MeshAsset a, ReadOnlySpan<ushort> indices)
    {
        var n = a.VertexCount;
        // With parts, the part belongs to the key: two vertices at the same place but in different
        // parts move apart once each part has its matrix.
        var bones = a.BoneIndices.Length == n;
        var first = new Dictionary<(float, float, float, byte), ushort>(n);
        var remap = new ushort[n];
        for (var i = 0; i < n; i++)
        {
            var key = (a.Positions[i * 3], a.Positions[i * 3 + 1], a.Positions[i * 3 + 2], bones ? a.BoneIndices[i] : (byte)0);
            // The count is read before the new entry is added, so ids run from 0 in order of first
            // appearance: positions A, B, A give 0, 1, 0. A cube with 24 vertices, four per face,
            // comes down to 8.
            if (!first.TryGetValue(key, out var id)) first[key] = id = (ushort)first.Count;
            remap[i] = id;
        }
        var unique = first.Count;
        // Also covers an empty mesh, where both counts are 0.
        if (unique == n) return null;
        var mesh = new Mesh { VertexCount = unique, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(unique * 3 * 4));
        var positions = new Span<float>(mesh.Vertices, unique * 3);
        if (bones) mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(unique * 2 * 4));
        // The order of the dictionary does not matter, as each id names the slot its vertex goes
        // to.
        foreach (var ((x, y, z, bone), id) in first)
        {
            (positions[id * 3], positions[id * 3 + 1], positions[id * 3 + 2]) = (x, y, z);
            if (bones) (mesh.TexCoords2[id * 2], mesh.TexCoords2[id * 2 + 1]) = (bone, 0);
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * 2));
        // Only the vertex numbers change; the number and order of the indices stay, so a range of
        // the full mesh names the same triangles here.
        for (var i = 0; i < indices.Length; i++) mesh.Indices[i] = remap[indices[i]];
        // Not dynamic: this copy is dropped when the asset changes, never updated.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Draws one view into its target, or onto the screen when it has none. Items may come in any
    /// order. If the programs cannot be built, the background is still cleared but no meshes or sky
    /// are drawn.
    /// </summary>
    public void DrawScene(in SceneView view, ReadOnlySpan<DrawItem> items)
    {
        LastSceneDrawCalls = 0;
        LastSceneProgramBinds = 0;
        LastSceneTextureBinds = 0;
        // Raylib's render targets do not nest, so one that is already open is closed here and
        // opened again at the end. Items and sky therefore go to the view's own target, not to the
        // outer one.
        var outer = _target;
        if (outer is not null) EndRenderTarget();
        var width = view.Target?.Width ?? Raylib.GetScreenWidth();
        var height = view.Target?.Height ?? Raylib.GetScreenHeight();
        // The height is held at 1 or more, so a window or target of height 0 does not divide by
        // zero.
        var aspect = (float)width / Math.Max(1, height);
        var projection = view.Orthographic
            ? Orthographic(view.OrthographicSize * aspect, view.OrthographicSize, view.Near, view.Far)
            : Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        var viewMatrix = ViewMatrix(view.Position, view.Rotation);
        var ok = EnsurePrograms();
        // The shadow maps come last in the chain, so they are only requested when there are items,
        // a light that is not black and a quality that wants them.
        var shadows = ok && items.Length > 0 && view.Shadows != ShadowQuality.None && view.LightColor != Color.Black && EnsureShadowMaps();
        var light = default(ShadowFrame);
        // Runs before the view's target is opened, because the shadow pass draws into a target of
        // its own. It may also answer false, and the items are then lit without shadows.
        if (shadows) shadows = RenderShadowMap(view, items, aspect, out light);

        if (view.Target is { } t) BeginRenderTarget(t);
        // Sky clears as well, since the clear also resets the depth that the meshes and sky are
        // tested against. Other values keep what the target already holds.
        switch (view.Clear)
        {
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToR(view.Background));
                break;
        }
        var sky = view.Sky.Enabled && ok;
        // With meshes, the sky is passed along so that it falls between the opaque and the blended
        // items. Without any, it is drawn alone and needs no depth test.
        if (ok && items.Length > 0) DrawLitItems(view, items, viewMatrix * projection, light, shadows, sky ? (viewMatrix, projection, width, height) : null);
        else if (sky) DrawSky(view, viewMatrix, projection, width, height, behindMeshes: false);
        if (view.Target is not null) EndRenderTarget();
        if (outer is not null) BeginRenderTarget(outer);
    }

    /// <summary>The opaque items sorted by program, texture, culling and distance (near first), then the blended ones far to near.</summary>
    private void DrawLitItems(in SceneView view, ReadOnlySpan<DrawItem> items, in Matrix4x4 viewProj, in ShadowFrame light, bool shadows,
        (Matrix4x4 View, Matrix4x4 Projection, int Width, int Height)? sky)
    {
        // Raylib queues its own 2D drawing; what is waiting must go out before the state below
        // changes, or it would be drawn with depth test and culling on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // 0 culls the faces OpenGL calls front, those running counterclockwise on screen, so
        // clockwise triangles are the visible ones in this left-handed view. The end of the method
        // puts back 1, Raylib's usual setting.
        Rlgl.SetCullFace(0);
        BeginMeshes();
        // The shadow map sits in slot 1, where EnsurePrograms pointed the sampler. Slot 0 is made
        // active again for the items' textures.
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowWorking.Depth);
            Rlgl.ActiveTextureSlot(0);
        }
        var opaque = 0;
        var blended = 0;
        // The old contents need not be copied, as both arrays are filled afresh on each call.
        if (_keys.Length < items.Length)
        {
            _keys = new ulong[items.Length * 2];
            _order = new int[items.Length * 2];
        }
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.ShadowOnly) continue;
            if (item.Blend != BlendKind.Opaque)
            {
                if (blended == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
                _sorted[blended++] = item;
                continue;
            }
            // Fields of the sort key from the top: bit 63 cuts texels, 62 not joined, 61 faceted,
            // 33 to 60 the texture id, 32 double-sided, 0 to 31 the distance. The mask keeps the
            // id to its 28 bits so it cannot spill into the program bits. The bits of non-negative
            // floats sort as their values do, 1.0 being 0x3F800000 and 2.0 being 0x40000000; a
            // negative one would have its sign bit set and sort last, so it is raised to 0.
            var texture = (ulong)(uint)(item.Texture?.Id ?? 0) & 0x0FFFFFFF;
            // Joined parts (the characters, standing in front of the world) before single items, so less of the
            // world behind them is shaded only to be covered.
            _keys[opaque] = (CutsTexels(item) ? 1UL << 63 : 0) | (Joined(item) ? 0 : 1UL << 62) | (item.Flat ? 1UL << 61 : 0) | texture << 33 | (item.DoubleSided ? 1UL << 32 : 0)
                | BitConverter.SingleToUInt32Bits(MathF.Max(0, item.SortKey));
            _order[opaque++] = i;
        }
        // Moves the entries of _order along with their keys. Only the first opaque entries belong
        // to this call; those behind them are left over.
        Array.Sort(_keys, _order, 0, opaque);
        Program3D? bound = null;
        for (var i = 0; i < opaque; i++)
        {
            ref readonly var item = ref items[_order[i]];
            var program = LitProgram(item, CutsTexels(item), view.Shadows);
            // The sort puts items of one program next to each other, so this costs one bind per
            // group instead of one per item.
            if (program != bound) UseLit(bound = program, view, viewProj, light, shadows);
            DrawLit(program, item, shadows);
        }
        if (sky is { } s)
        {
            // Leaves no program bound, so bound is cleared below and the first blended item binds
            // its own again.
            DrawSky(view, s.View, s.Projection, s.Width, s.Height, behindMeshes: true);
            bound = null;
        }
        if (blended > 0)
        {
            var span = _sorted.AsSpan(0, blended);
            // Descending, so the farthest comes first and nearer items blend over it. The sort is
            // not stable: items with equal keys may change places.
            span.Sort(static (a, b) => b.SortKey.CompareTo(a.SortKey));
            // Blended items are still tested against the opaque depth but write none, so one
            // cannot hide another that is drawn after it.
            Rlgl.DisableDepthMask();
            var blend = BlendMode.Alpha;
            foreach (ref readonly var item in span)
            {
                var wanted = item.Blend == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
                if (wanted != blend)
                {
                    // A new blend mode first draws the library's batch, which leaves no program bound: bind again after it.
                    Rlgl.SetBlendMode(blend = wanted);
                    bound = null;
                    _boundTexture = uint.MaxValue;
                }
                // Blended items take the cutting variant whether or not they have a texture, so
                // nearly invisible texels are discarded.
                var program = LitProgram(item, true, view.Shadows);
                if (program != bound) UseLit(bound = program, view, viewProj, light, shadows);
                DrawLit(program, item, shadows);
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            // Drops the references held by the copied items, so the kept array does not keep
            // meshes and textures alive until a later frame.
            span.Clear();
        }
        EndMeshes();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Only single items that also cut go to the short unlit program. Other unlit ones use a lit
    /// variant, where bit 2 of flags skips the lighting. The index is built from the same bits
    /// EnsurePrograms compiled by: a joined, untextured, opaque, smooth item under hard shadows
    /// gets 1 | 4 = 5.
    /// </summary>
    private Program3D LitProgram(in DrawItem item, bool cut, ShadowQuality shadows) =>
        cut && item.Surface == SurfaceKind.Unlit && !Joined(item) && _unlitProgram is { } unlit ? unlit
        : _litPrograms[(Joined(item) ? LitParts : 0) | (cut ? LitCut : 0) | (shadows == ShadowQuality.Hard ? LitHard : 0) | (item.Flat ? LitFlat : 0)];

    /// <summary>Whether the item is joined rigid parts, each placed by its own matrix.</summary>
    private static bool Joined(in DrawItem item) => item.Parts is not null && item.PartCount > 0;

    /// <summary>Texels that may be cut away (textured, clipped, or a colour next to invisible) need the program that can.</summary>
    private static bool CutsTexels(in DrawItem item) => item.AlphaClip || item.Texture is not null || item.Color.A < 0.01f;

    /// <summary>Binds a lit program and gives it the frame's light, fog and shadow.</summary>
    private void UseLit(Program3D p, in SceneView view, in Matrix4x4 viewProj, in ShadowFrame light, bool shadows)
    {
        var s = p.Shader;
        Rlgl.EnableShader(s.Id);
        LastSceneProgramBinds++;
        // The matrices here are written for row vectors and the shaders multiply column vectors,
        // so each is transposed on the way.
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(viewProj));
        SetVec3(s, p.LightDir, view.LightDirection);
        SetVec3(s, p.LightColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B));
        SetVec3(s, p.AmbientSky, Rgb(view.AmbientSky));
        SetVec3(s, p.AmbientEquator, Rgb(view.AmbientEquator));
        SetVec3(s, p.AmbientGround, Rgb(view.AmbientGround));
        SetVec3(s, p.ViewPos, view.Position);
        Rlgl.SetUniformMatrix(p.LightVP, Matrix4x4.Transpose(light.ViewProjection));
        // x switches the shadow lookup on, y is its strength and z the size of a texel. With x at
        // 0 the map is not read, so a default light does no harm.
        var sp = new Vector4(shadows ? 1 : 0, view.ShadowStrength, 1f / ShadowMapSize, view.Shadows == ShadowQuality.Soft ? 1 : 0);
        Rlgl.SetUniform(p.ShadowParams, &sp, (int)ShaderUniformDataType.Vec4, 1);
        // The part of the map the light's box covers; the shader multiplies its coordinates by it
        // to stay within what was drawn.
        var scale = light.Scale;
        Rlgl.SetUniform(p.ShadowScale, &scale, (int)ShaderUniformDataType.Vec2, 1);
        // The alpha doubles as the switch: at 0 the shader skips the fog altogether.
        var fog = view.Fog ? new Vector4(view.FogColor.R, view.FogColor.G, view.FogColor.B, 1) : Vector4.Zero;
        Rlgl.SetUniform(p.FogColor, &fog, (int)ShaderUniformDataType.Vec4, 1);
        var range = new Vector2(view.FogStart, view.FogEnd);
        Rlgl.SetUniform(p.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        // Uniforms belong to a program, so the cached values say nothing about the one just bound.
        // NaN equals nothing, itself included, which makes the next DrawLit send both vectors. The
        // texture cache stays, as a texture belongs to its slot and not to the program.
        _partCount = -1;
        _litFlags = -1;
        _litUv = new Vector4(float.NaN);
        _litColour = new Vector4(float.NaN);
    }

    /// <summary>State every mesh pass starts from: no texture known to be bound, culling on, white for meshes without vertex colours.</summary>
    private void BeginMeshes()
    {
        // No texture in use is expected to have the largest id, so the first item binds its own.
        _boundTexture = uint.MaxValue;
        _partCount = -1;
        _cullOff = false;
        var white = Vector4.One;
        // Attribute 3 is the vertex colour and 5 the second uv set. These constants are read when
        // a mesh has no buffer for them: white leaves the item's colour as it is, and zero names
        // part 0.
        Rlgl.SetVertexAttributeDefault(3, &white, 3, 4);
        var zero = Vector4.Zero;
        Rlgl.SetVertexAttributeDefault(5, &zero, 1, 2);
    }

    private void EndMeshes()
    {
        // Unbinds what the pass bound and leaves slot 0 active, as Raylib's own drawing expects.
        // Culling is switched on again if the last item was double-sided.
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (_cullOff) Rlgl.EnableBackfaceCulling();
        _cullOff = false;
    }

    /// <summary>
    /// Needs p bound by UseLit, since uniforms go to the program in use. Each value is compared
    /// with the one last sent, so neighbours that share texture, flags and colour cost little more
    /// than their placement.
    /// </summary>
    private void DrawLit(Program3D p, in DrawItem item, bool shadows)
    {
        var gpu = Upload(item.Mesh);
        // Items without a known texture get Raylib's default, a single white texel, which leaves
        // their colour unchanged when multiplied in.
        var texture = item.Texture is { } tex && _textures.TryGetValue(tex.Id, out var t2d) ? t2d.Id : Rlgl.GetTextureIdDefault();
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
            LastSceneTextureBinds++;
        }
        // A faceted, double-sided item that takes shadows gives 1 + 4 + 8 = 13. The shadow bit
        // also needs a map drawn for this view.
        var flags = (item.Flat ? 1 : 0) | (item.Surface == SurfaceKind.Unlit ? 2 : 0) | (item.ReceiveShadows && shadows ? 4 : 0) | (item.DoubleSided ? 8 : 0)
            | (item.AlphaClip ? 16 : 0);
        if (flags != _litFlags)
        {
            Rlgl.SetUniform(p.Flags, &flags, (int)ShaderUniformDataType.Int, 1);
            _litFlags = flags;
        }
        // An all-zero transform counts as not set and becomes scale 1, offset 0; taken literally
        // it would read the whole mesh from one texel.
        var uv = item.TextureTransform == Vector4.Zero ? new Vector4(1, 1, 0, 0) : item.TextureTransform;
        // Programs without a texture have no such uniform, so the cache is left alone for them.
        if (uv != _litUv && p.UvTransform >= 0)
        {
            Rlgl.SetUniform(p.UvTransform, &uv, (int)ShaderUniformDataType.Vec4, 1);
            _litUv = uv;
        }
        // As bytes first, as the colour reaches the screen everywhere else.
        var c = item.Color;
        var colour = new Vector4(c.R8, c.G8, c.B8, c.A8) / 255f;
        if (colour != _litColour)
        {
            Rlgl.SetUniform(p.Colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
            _litColour = colour;
        }
        SetPlacement(p, item, normals: !item.Flat);
        DrawMesh(gpu, item.DoubleSided);
    }

    /// <summary>The item's model (and normal) matrix, or its parts' rows when it joins several.</summary>
    private void SetPlacement(Program3D p, in DrawItem item, bool normals)
    {
        if (!Joined(item))
        {
            Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(item.Model));
            if (normals)
            {
                // Normals need the inverse transpose to stay upright under uneven scaling. That
                // transpose and the one for column vectors cancel out, so the inverse is sent as
                // it is.
                Matrix4x4.Invert(item.Model, out var inverse);
                Rlgl.SetUniformMatrix(p.Normal, inverse);
            }
            return;
        }
        // Extra parts are not sent, since _partRows has room for MaxParts only; the shader clamps
        // part numbers to this count, so their vertices follow the last part sent.
        var count = Math.Min(item.PartCount, DrawItem.MaxParts);
        if (count != _partCount)
        {
            Rlgl.SetUniform(p.PartCount, &count, (int)ShaderUniformDataType.Int, 1);
            _partCount = count;
        }
        // A part's matrix as the three rows that place a point (the fourth is always 0, 0, 0, 1).
        var parts = item.Parts!;
        // Each row gathers one column of the matrix, so that its dot product with (x, y, z, 1)
        // gives one world coordinate. A part moved by 5 along x has M41 = 5 and a first row of (1,
        // 0, 0, 5), which takes x = 2 to 7.
        for (var i = 0; i < count; i++)
        {
            ref readonly var m = ref parts[i];
            _partRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            _partRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            _partRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        fixed (Vector4* rows = _partRows) Rlgl.SetUniform(p.PartRows, rows, (int)ShaderUniformDataType.Vec4, count * 3);
    }

    private void DrawMesh(GpuMesh gpu, bool doubleSided)
    {
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        DrawRange(0, gpu.IndexCount, doubleSided);
    }

    /// <summary>
    /// first and count are in indices. The vertex array must already be bound, because the null
    /// pointer means the indices come from its own buffer.
    /// </summary>
    private void DrawRange(int first, int count, bool cullOff)
    {
        if (cullOff != _cullOff)
        {
            if (cullOff) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            _cullOff = cullOff;
        }
        Rlgl.DrawVertexArrayElements(first, count, null);
        LastSceneDrawCalls++;
    }

    private void DrawSky(in SceneView view, in Matrix4x4 viewMatrix, in Matrix4x4 projection, int width, int height, bool behindMeshes)
    {
        var s = _sky!.Value;
        // Without the translation the far-plane points are measured from the viewer, so they serve
        // as directions and the sky stays put as the viewer moves.
        var rotationOnly = viewMatrix with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(rotationOnly * projection, out var inverse);
        Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, "invViewProj"), Matrix4x4.Transpose(inverse));
        // Has to be the size of the target being drawn to, as the shader divides pixel coordinates
        // by it.
        var res = new Vector2(width, height);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "resolution"), &res, ShaderUniformDataType.Vec2);
        SetVec3(s, Raylib.GetShaderLocation(s, "topColor"), Rgb(view.Sky.Top));
        SetVec3(s, Raylib.GetShaderLocation(s, "horizonColor"), Rgb(view.Sky.Horizon));
        SetVec3(s, Raylib.GetShaderLocation(s, "bottomColor"), Rgb(view.Sky.Bottom));
        var toSun = -Vector3.Normalize(view.LightDirection);
        // The size is the disc's radius in degrees: 1 gives a cosine of about 0.99985. At 0 or
        // less, 2 is sent, which no dot product reaches, so there is no disc.
        var sun = new Vector4(toSun, view.Sky.SunSize > 0 ? MathF.Cos(view.Sky.SunSize * MathF.PI / 180f) : 2f);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunDir"), &sun, ShaderUniformDataType.Vec4);
        SetVec3(s, Raylib.GetShaderLocation(s, "sunColor"), Rgb(view.Sky.SunColor));
        // An exponent of 0 would make the power 1 everywhere and leave the whole upper sky in the
        // horizon colour.
        var e = MathF.Max(0.05f, view.Sky.Exponent);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "exponent"), &e, ShaderUniformDataType.Float);
        // Drawing the batch leaves no program bound, so the sky's is enabled only after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(s.Id);
        if (behindMeshes)
        {
            // Where the meshes left the far plane's depth.
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else Rlgl.DisableDepthTest();
        // The quad runs counterclockwise on screen, the side the mesh pass culls, so culling must
        // be off for it to show.
        Rlgl.DisableBackfaceCulling();
        var quad = Upload(_skyQuad!);
        Rlgl.EnableVertexArray(quad.Mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, quad.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Puts back depth writes and culling, with _cullOff to match. The depth test stays as set
        // above: on for the blended items that follow, off when the sky was drawn alone.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullOff = false;
    }

    /// <summary>
    /// Fills the whole destination, or the screen when it is null, with the source run through the
    /// chosen program. As in DrawScene, a target that is already open is closed first and opened
    /// again afterwards.
    /// </summary>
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
                // Copied to the stack because the call wants a pointer to ten floats in a row.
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
        // Alpha is chosen before blending is switched off, so alpha blending is in force once it
        // is switched on again.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // The whole target is replaced, so blending is off for the copy.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first, so a negative source height turns them the
        // right way up; loaded textures are not flipped.
        var from = source is RenderTexture
            ? new Rectangle(0, 0, source.Width, -source.Height)
            : new Rectangle(0, 0, source.Width, source.Height);
        // A default tint, all zero, would blacken the copy, so it is read as white.
        Raylib.DrawTexturePro(src, from, new Rectangle(0, 0, w, h), Vector2.Zero, 0, ToR(uniforms.Tint == default ? Color.White : uniforms.Tint));
        // The quad is only queued until now; it has to be drawn while blending is still off and
        // the shader still set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shader is not null) Raylib.EndShaderMode();
        if (destination is not null) EndRenderTarget();
        if (outer is not null) BeginRenderTarget(outer);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
}
