/*
 * Holds a shader and the property values it is drawn with, in small arrays searched by property
 * id. Textures with their offset and scale sit in one list; floats, vectors and colours share a
 * second list of four-component values; float arrays and keywords have their own. Name overloads
 * turn the name into an id and call the id overload, and the texture and value lookups fold the
 * two names of the main texture and main colour into one. Setters raise Version so that drawing
 * code can tell when derived data is stale.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

/// <summary>
/// A shader with property values: textures with their offset and scale per named slot, floats, vectors, colours
/// and keywords. Renderers share a material until one asks for its own copy (<see cref="Renderer.Material"/>).
/// The main texture answers to both "_MainTex" and "_BaseMap", the main colour to "_Color" and "_BaseColor".
/// </summary>
public sealed class Material
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    /// <summary>
    /// Used as a list: entries from _textureCount on are unused room. Slots are not removed, so an
    /// index stays good for the material's life, though the array itself is replaced when it grows.
    /// </summary>
    private TextureSlot[] _textures = new TextureSlot[2];
    private int _textureCount;
    /// <summary>
    /// Floats, vectors and colours alike, a float as (value, 0, 0, 0). Two kinds set under one id
    /// overwrite each other.
    /// </summary>
    private (int Id, Vector4 Value)[] _values = new (int, Vector4)[4];
    private int _valueCount;
    /// <summary>
    /// Runs parallel to _arrayIds: entry i here belongs to the id at i there, so both must grow
    /// together.
    /// </summary>
    private float[]?[] _arrays = [];
    private int[] _arrayIds = [];
    private readonly List<string> _keywords = new(2);
    private Shader _shader;

    private struct TextureSlot
    {
        public int Id;
        /// <summary>
        /// Either a TextureAsset, which gets its backend texture in ResolveTexture, or a backend
        /// Texture, or null.
        /// </summary>
        public object? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    public Material(Shader shader)
    {
        _shader = shader;
        Name = shader.Name;
        SetColor(ColorId, Color.White);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values and keywords.</summary>
    public Material(Material source)
    {
        // The value arrays are cloned so that a change to the copy leaves the source alone; the
        // textures themselves are shared. Version is not copied and starts from 0, so a cache has
        // to go by the material as well as its version.
        _shader = source.Shader;
        Name = source.Name;
        _textures = (TextureSlot[])source._textures.Clone();
        _textureCount = source._textureCount;
        _values = ((int, Vector4)[])source._values.Clone();
        _valueCount = source._valueCount;
        _arrays = (float[]?[])source._arrays.Clone();
        // Cloning the outer array copies only references. SetFloatArray writes into an existing
        // array of equal length, so a shared inner array would carry a change over to the other
        // material.
        for (var i = 0; i < _arrays.Length; i++) _arrays[i] = (float[]?)_arrays[i]?.Clone();
        _arrayIds = (int[])source._arrayIds.Clone();
        _keywords.AddRange(source._keywords);
    }

    /// <summary>A material for a shader by name; the lit shader when the name is unknown.</summary>
    public static Material Create(string shaderName) => new(Shader.Find(shaderName) ?? Shader.Find(Shader.Lit)!);

    /// <summary>A material made from a decoded material asset (its texture, colour, offset, scale and keywords).</summary>
    public static Material FromAsset(MaterialAsset asset)
    {
        var m = Create(asset.Shader);
        // Replaces the shader's name, which the constructor put there.
        m.Name = asset.Name;
        m.Color = new Color(asset.Color.X, asset.Color.Y, asset.Color.Z, asset.Color.W);
        if (asset.Texture is not null) m.SetTexture(MainTexId, asset.Texture);
        // Creates the main slot even when the asset has no texture, so HasTexture is then true
        // while GetTexture gives null.
        m.SetTextureOffset(MainTexId, asset.TextureOffset);
        m.SetTextureScale(MainTexId, asset.TextureScale);
        foreach (var k in asset.Keywords) m.EnableKeyword(k);
        foreach (var (name, value) in asset.Floats) m.SetFloat(name, value);
        // Runs after the main colour was set, so an entry for "_Color" or "_BaseColor" in the
        // asset's list replaces it.
        foreach (var (name, c) in asset.Colors) m.SetColor(name, new Color(c.X, c.Y, c.Z, c.W));
        return m;
    }

    public string Name { get; set; }

    /// <summary>The program it is drawn with; a new one keeps the values set so far.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Setting the same shader again is no change and leaves cached data valid.
            if (ReferenceEquals(_shader, value)) return;
            _shader = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change, so drawing code can cache what it derives.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>A <see cref="TextureAsset"/> or a backend <see cref="Texture"/> (a render texture), or null.</summary>
    public object? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTextureObject(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    public bool IsTransparent => IsKeywordEnabled(Shader.Keywords.Transparent);

    /// <summary>
    /// Applied inside TextureIndex and ValueIndex, so reads and writes agree: a texture set as
    /// "_BaseMap" is found as "_MainTex". Float arrays are looked up by their raw id.
    /// </summary>
    private static int Canonical(int id) => id == BaseMapId ? MainTexId : id == BaseColorId ? ColorId : id;

    /// <summary>
    /// Finds the slot of an id. For a missing one it returns -1, or appends a slot when add is
    /// true; getters pass false so that reading does not create entries.
    /// </summary>
    private int TextureIndex(int id, bool add)
    {
        id = Canonical(id);
        for (var i = 0; i < _textureCount; i++)
            if (_textures[i].Id == id) return i;
        if (!add) return -1;
        // Doubles from 2 to 4 to 8. The slots move to a new array, so callers keep the index and
        // not a reference.
        if (_textureCount == _textures.Length) Array.Resize(ref _textures, _textures.Length * 2);
        // A struct's default scale would be zero, which squeezes the whole texture into one point;
        // a new slot starts at one.
        _textures[_textureCount] = new TextureSlot { Id = id, Scale = Vector2.One };
        return _textureCount++;
    }

    public void SetTexture(string name, TextureAsset? texture) => SetTextureObject(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, TextureAsset? texture) => SetTextureObject(id, texture);

    public void SetTexture(string name, Texture? texture) => SetTextureObject(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture) => SetTextureObject(id, texture);

    /// <summary>
    /// Counts as a change even when the texture is the same one, unlike the offset and scale
    /// setters. Null empties the slot but keeps its offset and scale.
    /// </summary>
    private void SetTextureObject(int id, object? texture)
    {
        var i = TextureIndex(id, true);
        _textures[i].Texture = texture;
        Version++;
    }

    public object? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public object? GetTexture(int id)
    {
        var i = TextureIndex(id, false);
        return i < 0 ? null : _textures[i].Texture;
    }

    /// <summary>
    /// Tells whether the slot exists, not whether a texture is in it: setting an offset or a scale
    /// is enough to create one.
    /// </summary>
    public bool HasTexture(int id) => TextureIndex(id, false) >= 0;

    /// <summary>Moves the texture of a slot; with a cell-sized scale this picks one cell of an atlas (0, 0 is the bottom left).</summary>
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        var i = TextureIndex(id, true);
        // An equal value leaves Version alone, so setting the same offset every frame does not
        // spoil caches.
        if (_textures[i].Offset == offset) return;
        _textures[i].Offset = offset;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int id)
    {
        var i = TextureIndex(id, false);
        return i < 0 ? Vector2.Zero : _textures[i].Offset;
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public void SetTextureScale(int id, Vector2 scale)
    {
        var i = TextureIndex(id, true);
        if (_textures[i].Scale == scale) return;
        _textures[i].Scale = scale;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int id)
    {
        var i = TextureIndex(id, false);
        // The same default a new slot gets, so a missing slot and a fresh one read alike.
        return i < 0 ? Vector2.One : _textures[i].Scale;
    }

    /// <summary>
    /// Works as TextureIndex does, over the value list; a new entry starts as four zeros until the
    /// caller writes it.
    /// </summary>
    private int ValueIndex(int id, bool add)
    {
        id = Canonical(id);
        for (var i = 0; i < _valueCount; i++)
            if (_values[i].Id == id) return i;
        if (!add) return -1;
        if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        _values[_valueCount] = (id, default);
        return _valueCount++;
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        var i = ValueIndex(id, true);
        // Compared exactly, so the smallest difference counts as a change, and a NaN does every
        // time because it is not equal to itself.
        if (_values[i].Value == value) return;
        _values[i].Value = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id)
    {
        var i = ValueIndex(id, false);
        return i < 0 ? Vector4.Zero : _values[i].Value;
    }

    /// <summary>
    /// Separates a value that was set to zero from one never set, which GetVector cannot do.
    /// </summary>
    public bool HasValue(int id) => ValueIndex(id, false) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => GetVector(id).X;

    /// <summary>
    /// Stored as a float, which holds whole numbers exactly up to 16,777,216; larger ones may be
    /// rounded.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        var i = ValueIndex(id, false);
        // A missing colour is white, where GetVector gives zeros for the same id: white leaves
        // what it multiplies unchanged, while zeros would turn it black and transparent.
        if (i < 0) return Color.White;
        var v = _values[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(Shader.PropertyToID(name), values);

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        var i = Array.IndexOf(_arrayIds, id);
        if (i < 0)
        {
            i = _arrayIds.Length;
            // Grows by one each time, so the array's length is also the number of ids and no
            // separate count is needed.
            Array.Resize(ref _arrayIds, i + 1);
            Array.Resize(ref _arrays, i + 1);
            _arrayIds[i] = id;
        }
        var a = _arrays[i];
        // An array of the same length is overwritten in place, so a span taken earlier from
        // GetFloatArray shows the new values. Another length gets a new array, and the earlier
        // span keeps the old ones.
        if (a is null || a.Length != values.Length) _arrays[i] = a = new float[values.Length];
        values.CopyTo(a);
        Version++;
    }

    public ReadOnlySpan<float> GetFloatArray(int id)
    {
        var i = Array.IndexOf(_arrayIds, id);
        // Empty when the id was never set, which is how the Gaussian blit knows to use the global
        // weights. Otherwise it is a view of the stored array, not a copy.
        return i < 0 ? default : _arrays[i];
    }

    public void EnableKeyword(string keyword)
    {
        // Keeps a keyword in the list at most once, so the single removal in DisableKeyword is
        // enough to turn it off.
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        // Disabling a keyword that is not on is no change, so Version stays.
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyList<string> ShaderKeywords => _keywords;

    /// <summary>The backend texture of a slot, creating the GPU copy of an asset texture on first use; null when none is set.</summary>
    public Texture? ResolveTexture(int id, IGraphicsBackend graphics) => GetTexture(id) switch
    {
        Texture t => t.IsDestroyed ? null : t,
        TextureAsset a => a.GetTexture(graphics),
        _ => null,
    };

    public override string ToString() => $"Material {Name} ({Shader.Name})";
}
