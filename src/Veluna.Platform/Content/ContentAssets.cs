using System.Numerics;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Content;

/// <summary>
/// A decoded image in CPU memory (RGBA, 8 bits a channel, rows from the top). The GPU copy is made on first use by
/// the graphics backend, so assets load without a window.
/// </summary>
public sealed class TextureAsset(string name, int width, int height, byte[] pixels) : IDisposable
{
    private readonly GpuResourceSlot _gpu = new();

    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;

    public bool HasGpuResource => _gpu.HasResource;

    /// <summary>The backend's texture, made on the first call (on the main thread, with a window or a headless backend).</summary>
    public Texture GetTexture(IGraphicsBackend graphics) => _gpu.Peek<Texture>() ?? CreateTexture(graphics);

    // Apart, so the closure is made only when the copy is: a lambda's captures are allocated on entry to its method.
    private Texture CreateTexture(IGraphicsBackend graphics) =>
        _gpu.GetOrCreate(() => graphics.CreateTexture(Width, Height, Pixels), graphics.DestroyTexture);

    /// <summary>The backend's resource for this texture, created by <paramref name="create"/> on the first call.</summary>
    public TGpu GetOrCreateGpu<TGpu>(Func<TextureAsset, TGpu> create, Action<TGpu> unload) where TGpu : class =>
        _gpu.Peek<TGpu>() ?? CreateGpu(create, unload);

    private TGpu CreateGpu<TGpu>(Func<TextureAsset, TGpu> create, Action<TGpu> unload) where TGpu : class =>
        _gpu.GetOrCreate(() => create(this), unload);

    public void Dispose() => _gpu.Dispose();
}

/// <summary>The GPU copy of a CPU asset: made once on demand, freed with the asset.</summary>
internal sealed class GpuResourceSlot : IDisposable
{
    private readonly Lock _gate = new();
    private object? _resource;
    private Action<object>? _unload;

    public bool HasResource => _resource is not null;

    /// <summary>The resource when it exists (read without the lock: a reference is read whole), so the common path allocates nothing.</summary>
    public TGpu? Peek<TGpu>() where TGpu : class => Volatile.Read(ref _resource) as TGpu;

    public TGpu GetOrCreate<TGpu>(Func<TGpu> create, Action<TGpu> unload) where TGpu : notnull
    {
        lock (_gate)
        {
            if (_resource is TGpu existing) return existing;
            var created = create();
            _resource = created;
            _unload = o => unload((TGpu)o);
            return created;
        }
    }

    public void Dispose()
    {
        object? resource;
        Action<object>? unload;
        lock (_gate)
        {
            (resource, unload) = (_resource, _unload);
            (_resource, _unload) = (null, null);
        }
        if (resource is not null) unload?.Invoke(resource);
    }
}

/// <summary>A rectangle of a texture drawn as a sprite. <see cref="Rect"/> is in texture pixels from the top left.</summary>
public sealed class SpriteAsset(string name, TextureAsset texture, RectangleF rect, Vector2 pivot, Vector4 border, float pixelsPerUnit) : IDisposable
{
    public string Name { get; } = name;
    public TextureAsset Texture { get; } = texture;
    public RectangleF Rect { get; } = rect;

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) bottom left.</summary>
    public Vector2 Pivot { get; } = pivot;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; } = border;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public void Dispose() => Texture.Dispose();
}

public readonly record struct RectangleF(float X, float Y, float Width, float Height);

/// <summary>
/// Vertex data of one mesh; the GPU copy is made lazily like a texture's. A mesh whose arrays change in place
/// (skinned on the CPU) calls <see cref="MarkChanged"/> so the copy is refreshed.
/// </summary>
public sealed class MeshAsset(string name, float[] positions, float[] normals, float[] uvs, byte[] colors, ushort[] indices, byte[]? boneIndices = null) : IDisposable
{
    private readonly GpuResourceSlot _gpu = new();
    private bool _boundsKnown;
    private Vector3 _center;
    private float _radius;
    private Vector3 _min, _max;

    public string Name { get; } = name;

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; } = positions;

    /// <summary>x, y, z per vertex, or empty.</summary>
    public float[] Normals { get; } = normals;

    /// <summary>u, v per vertex (v up from the bottom of the texture), or empty.</summary>
    public float[] Uvs { get; } = uvs;

    /// <summary>r, g, b, a per vertex, or empty.</summary>
    public byte[] Colors { get; } = colors;

    /// <summary>Three per triangle, clockwise seen from the front.</summary>
    public ushort[] Indices { get; } = indices;

    /// <summary>The bone of each vertex (an index into a skinned renderer's bones), or empty.</summary>
    public byte[] BoneIndices { get; } = boneIndices ?? [];

    public int VertexCount => Positions.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Whether its colours change in place with its positions (particles fading), so a refresh carries them too.</summary>
    public bool ColorsChange { get; init; }

    public void MarkChanged()
    {
        Version++;
        _boundsKnown = false;
    }

    /// <summary>The centre and radius of a sphere around every vertex.</summary>
    public (Vector3 Center, float Radius) BoundingSphere
    {
        get
        {
            EnsureBounds();
            return (_center, _radius);
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            EnsureBounds();
            return (_min, _max);
        }
    }

    private void EnsureBounds()
    {
        if (_boundsKnown) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i + 2 < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (VertexCount == 0) min = max = Vector3.Zero;
        _min = min;
        _max = max;
        _center = (min + max) * 0.5f;
        _radius = (max - min).Length() * 0.5f;
        _boundsKnown = true;
    }

    public TGpu GetOrCreateGpu<TGpu>(Func<MeshAsset, TGpu> create, Action<TGpu> unload) where TGpu : class =>
        _gpu.Peek<TGpu>() ?? CreateGpu(create, unload);

    // Apart, so the closure is made only when the copy is.
    private TGpu CreateGpu<TGpu>(Func<MeshAsset, TGpu> create, Action<TGpu> unload) where TGpu : class =>
        _gpu.GetOrCreate(() => create(this), unload);

    public void Dispose() => _gpu.Dispose();
}

/// <summary>GLSL sources of one shader program.</summary>
public sealed class ShaderAsset(string name, string vertexSource, string fragmentSource)
{
    public string Name { get; } = name;
    public string VertexSource { get; } = vertexSource;
    public string FragmentSource { get; } = fragmentSource;
}

public sealed class MaterialAsset(string name, string shader, Vector4 color, TextureAsset? texture, Vector2 textureOffset, Vector2 textureScale, IReadOnlyList<string> keywords) : IDisposable
{
    public string Name { get; } = name;

    /// <summary>The shader's name; the renderer maps it to a program.</summary>
    public string Shader { get; } = shader;

    public Vector4 Color { get; } = color;
    public TextureAsset? Texture { get; } = texture;
    public Vector2 TextureOffset { get; } = textureOffset;
    public Vector2 TextureScale { get; } = textureScale;
    public IReadOnlyList<string> Keywords { get; } = keywords;

    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

    public IReadOnlyDictionary<string, Vector4> Colors { get; init; } = new Dictionary<string, Vector4>();

    public void Dispose() => Texture?.Dispose();
}

/// <summary>Meshes with their materials and placements, loaded as one asset.</summary>
public sealed class ModelAsset(string name, IReadOnlyList<ModelPart> parts) : IDisposable
{
    public string Name { get; } = name;
    public IReadOnlyList<ModelPart> Parts { get; } = parts;

    public void Dispose()
    {
        foreach (var p in Parts)
        {
            p.Mesh.Dispose();
            p.Material?.Dispose();
        }
    }
}

public sealed record ModelPart(string Name, MeshAsset Mesh, MaterialAsset? Material, Vector3 Position, Quaternion Rotation, Vector3 Scale);

public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

public sealed class BytesAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
}
