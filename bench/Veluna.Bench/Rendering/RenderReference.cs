/*
 * Draws one captured frame of the crowd scene over and over with plain Raylib calls and can log
 * the time of each frame. Run reads the options, and Capture steps the scene in a headless host,
 * returning its camera view, draw items and tag count; that host is gone before Draw opens a
 * window. Draw uploads each distinct mesh and sets the light uniforms once, then repeats the
 * passes on unchanged data. Matrices are kept in the row-vector order of System.Numerics and
 * transposed wherever they are handed to Raylib.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veluna.Desktop.Scenes;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Veluna.Bench.Rendering;

/// <summary>
/// "render-reference": what the crowd scene's picture costs drawn the plainest way with Raylib-cs. The geometry is
/// that of the desktop program's world-crowd scene (cube 1, its characters, a hundred avatars), taken from one frame
/// of the scene run headless; each mesh is then drawn with <c>DrawMesh</c> through one small lit program into a
/// window-sized offscreen target, which is copied to the screen, with a plate and a text for every name tag. With
/// <c>--shadows</c> every mesh is first drawn into a 2048 x 2048 depth map from the sun, which the lit program reads
/// with one tap. <c>--frame-log FILE</c> writes <c>frame,wall_ms</c> a frame, as the desktop program's does.
/// </summary>
public static unsafe class RenderReference
{
    /// <summary>
    /// Program matches this against the first argument in a list pattern, so it has to stay a
    /// constant.
    /// </summary>
    public const string Mode = "render-reference";
    private const int ShadowMapSize = 2048;

    /// <summary>
    /// The attribute and matrix names are Raylib's defaults, which it binds by name when loading
    /// the program; renaming one would leave it unset. Normals go through the model matrix itself,
    /// which is right for rotation and uniform scale.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec3 normal;
        out vec4 colour;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = mat3(matModel) * vertexNormal;
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A surface turned away from the light skips the shadow test, and a point outside the map
    /// counts as lit. The light's clip position is moved from -1..1 to 0..1 and compared with a
    /// bias of 0.002: against a stored depth of 0.500, a point at 0.501 stays lit (0.499 is not
    /// greater), while one at 0.503 is shadowed (0.501 is).
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        in vec4 colour;
        uniform vec4 colDiffuse;
        uniform sampler2D texture1;
        uniform mat4 lightVP;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int shadows;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(normal), -lightDir), 0.0);
            float lit = 1.0;
            if (shadows == 1 && ndl > 0.0)
            {
                vec4 ls = lightVP * vec4(worldPos, 1.0);
                vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                    lit = p.z - 0.002 > texture(texture1, p.xy).r ? 0.0 : 1.0;
            }
            finalColor = vec4(colour.rgb * colDiffuse.rgb * (ambient + lightColor * ndl * lit), 1.0);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white output goes to a colour attachment that nothing samples; only the depth written
    /// beside it is used.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Returns 0 after drawing. An unknown option, or one whose value is missing or invalid, fails
    /// its case guard and falls to the default, which prints the usage and returns 64 before any
    /// scene or window exists; "--frames 0" ends there too.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 300;
        var shadows = false;
        string? logPath = null, shot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--shadows":
                    shadows = true;
                    break;
                case "--frame-log" when i + 1 < args.Length:
                    logPath = args[++i];
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"usage: Veluna.Bench {Mode} [--shadows] [--frames N] [--frame-log FILE] [--screenshot PNG]");
                    return 64;
            }
        }
        var (view, items, tags) = Capture();
        // Counted per draw item, so a mesh used by two items counts twice: the totals are what the
        // lit pass draws, not what is uploaded.
        var vertices = items.Sum(i => i.Mesh.VertexCount);
        var triangles = items.Sum(i => i.Mesh.Indices.Length / 3);
        Console.WriteLine($"reference: {items.Count} meshes ({vertices} vertices, {triangles} triangles), {tags} tags{(shadows ? ", shadows" : "")}");
        Draw(view, items, tags, frames, shadows, logPath, shot);
        return 0;
    }

    /// <summary>Runs the crowd scene headless until it has settled and keeps what its camera drew in the last frame.</summary>
    private static (SceneView View, List<DrawItem> Items, int Tags) Capture()
    {
        // The same 540 x 960 as the window opened in Draw, so the captured view is drawn at the
        // aspect it was made for.
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960, AppVersion = "1.0.0" });
        host.Engine.MakeCurrent();
        var scene = new SceneObject("WorldScene").AddComponent<WorldSceneView>();
        scene.Crowd = 100;
        // Bundles load on worker threads: frames go on until they are in.
        var until = DateTime.UtcNow.AddMinutes(2);
        // The sleep leaves time for the loading threads between frames. The loop ends on any
        // status other than "loading" or at the deadline; after a timeout the status is still
        // "loading", so the check below throws in that case as well.
        while (scene.Status == "loading" && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (scene.Status != "ready") throw new InvalidOperationException("the crowd scene did not load: " + scene.Status);
        host.Step(60);
        // Recording is switched on and the list emptied right before the last step, so that it
        // holds the items of that single frame.
        host.Graphics.RecordCommands = true;
        host.Graphics.SceneItems.Clear();
        host.Step();
        // Worked out from the crowd size and the cast, not read from the captured frame.
        var tags = scene.Crowd + WorldScene.Cast.Length;
        // The items are copied into a new list because the host that owns the original is disposed
        // on return.
        return (host.Graphics.LastSceneView, [.. host.Graphics.SceneItems], tags);
    }

    private static void Draw(SceneView view, List<DrawItem> items, int tags, int frames, bool shadows, string? logPath, string? shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "reference");
        Raylib.SetTargetFPS(60);
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var lit = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        var depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        // Items that share a mesh share one upload, and each then differs only in its model matrix
        // and colour.
        var meshes = new Dictionary<MeshAsset, Mesh>();
        foreach (var item in items)
            if (!meshes.ContainsKey(item.Mesh)) meshes[item.Mesh] = Upload(item.Mesh);
        var target = Raylib.LoadRenderTexture(width, height);
        var shadowMap = shadows ? LoadShadowMap() : default;

        var aspect = (float)width / height;
        var projection = RaylibGraphics.Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        var viewMatrix = RaylibGraphics.ViewMatrix(view.Position, view.Rotation);
        var (lightView, lightProjection) = LightMatrices(view);
        // World to light view to light clip, in row-vector order. The shader multiplies the matrix
        // by a column vector, hence the transpose on upload.
        var lightVP = lightView * lightProjection;
        var lightDir = Vector3.Normalize(view.LightDirection);
        var lightColor = new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B);
        var ambient = new Vector3(view.AmbientEquator.R, view.AmbientEquator.G, view.AmbientEquator.B);
        var on = shadows ? 1 : 0;
        // The uniforms are set once, outside the loop, because view and light stay the same for
        // all frames.
        Raylib.SetShaderValueMatrix(lit, Raylib.GetShaderLocation(lit, "lightVP"), Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadows"), on, ShaderUniformDataType.Int);
        // Raylib binds map slot 1 to the sampler named texture1, which the fragment shader reads
        // as the shadow map.
        if (shadows) material.Maps[1].Texture = shadowMap.Depth;

        using var log = logPath is null ? null : new StreamWriter(logPath);
        log?.WriteLine("frame,wall_ms");
        // Closing the window ends the loop early, and then no screenshot is written, since that
        // happens only in the last planned frame.
        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (shadows)
            {
                Raylib.BeginTextureMode(shadowMap);
                // Clearing also resets the depth buffer to the far value, without which depths of
                // the previous frame would remain.
                Raylib.ClearBackground(RColor.White);
                Begin3D(lightView, lightProjection);
                foreach (var item in items)
                    if (item.CastShadows) Raylib.DrawMesh(meshes[item.Mesh], depthMaterial, Matrix4x4.Transpose(item.Model));
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(150, 190, 235, 255));
            Begin3D(viewMatrix, projection);
            Rlgl.EnableBackfaceCulling();
            // Face 0 is the front face in Rlgl, so the lit pass drops front faces and keeps the
            // others. Face 1, the usual back-face culling, is restored afterwards for the 2D
            // drawing and for the next frame's shadow pass.
            Rlgl.SetCullFace(0);
            foreach (var item in items)
            {
                // One material serves all items, so its colour must be set before each draw; it
                // reaches the shader as colDiffuse.
                material.Maps[0].Color = new RColor(item.Color.R8, item.Color.G8, item.Color.B8, item.Color.A8);
                Raylib.DrawMesh(meshes[item.Mesh], material, Matrix4x4.Transpose(item.Model));
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // The negative height flips the picture, because a render texture has its origin at
            // the bottom left.
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
            for (var t = 0; t < tags; t++)
            {
                // Tags are laid out on a fixed grid, six to a row, not above the characters: tag 7
                // lands at x = 4 + 1 * 89 = 93 and y = 40 + 1 * 50 = 90.
                var x = 4 + t % 6 * 89;
                var y = 40 + t / 6 * 50;
                Raylib.DrawRectangleRounded(new Rectangle(x, y, 84, 24), 0.5f, 6, new RColor(255, 255, 255, 160));
                Raylib.DrawText("Name", x + 20, y + 5, 14, RColor.DarkGray);
            }
            if (frame == frames && shot is not null)
            {
                // Plates and text may still wait in Raylib's batch, so it is flushed before the
                // screen is read. This happens inside the timed span, so the last frame's time
                // includes the export.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // EndDrawing also waits to hold the 60 frames a second, so a frame that needs 5 ms of
            // work is logged at about 16.7 ms; only slower frames show their own cost.
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The invariant culture keeps a point as the decimal sign; a comma would split the
            // column.
            log?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame},{ms:0.000}"));
        }
        // GPU resources are released before CloseWindow, which destroys the context they belong
        // to.
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    /// <summary>The sun's square around the shadow focus, as wide as the shadow distance each way.</summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(in SceneView view)
    {
        var dir = Vector3.Normalize(view.LightDirection);
        // An up vector nearly parallel to the view direction gives no usable rotation, so a light
        // close to vertical, such as (0, -1, 0), takes Z as up in place of Y.
        var rotation = Veluna.Platform.Core.Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        // At least 4. With a shadow distance of 30 the eye stands 60 behind the focus and the far
        // plane lies at 120, so the focus sits midway in depth.
        var half = MathF.Max(4f, view.ShadowDistance);
        var eye = view.ShadowFocus - dir * half * 2f;
        return (RaylibGraphics.ViewMatrix(eye, rotation), RaylibGraphics.Orthographic(half, half, 0.1f, half * 4f));
    }

    /// <summary>
    /// The camera given to BeginMode3D is only a placeholder: the call prepares Raylib's 3D state
    /// and loads its own matrices, so the real ones must be set after it. The caller ends the mode.
    /// </summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Depth is attached as a texture, not a render buffer, because the lit shader has to sample
    /// it.
    /// </summary>
    private static RenderTexture2D LoadShadowMap()
    {
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, ShadowMapSize, ShadowMapSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    /// <summary>
    /// The arrays come from Raylib's allocator because UnloadMesh frees them with the matching
    /// call. Sizes are in bytes per vertex: 12 for three floats, 4 for a colour; an index takes 2.
    /// </summary>
    private static Mesh Upload(MeshAsset a)
    {
        var n = a.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = a.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        a.Positions.AsSpan(0, n * 3).CopyTo(new Span<float>(mesh.Vertices, n * 3));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        var normals = new Span<float>(mesh.Normals, n * 3);
        // Normals of an unexpected length are replaced by (0, 1, 0). Only Y is written, since
        // MemAlloc returns zeroed memory.
        if (a.Normals.Length == n * 3) a.Normals.CopyTo(normals);
        else
            for (var i = 0; i < n; i++) normals[i * 3 + 1] = 1;
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        var colours = new Span<byte>(mesh.Colors, n * 4);
        // Without a full set of vertex colours the mesh becomes white, which leaves the item's own
        // colour unchanged when the shader multiplies the two.
        if (a.Colors.Length == n * 4) a.Colors.CopyTo(colours);
        else colours.Fill(255);
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(a.Indices.Length * 2));
        a.Indices.CopyTo(new Span<ushort>(mesh.Indices, a.Indices.Length));
        // Passed by reference so that the buffer ids are filled in before the struct is returned;
        // drawing and unloading need them.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
