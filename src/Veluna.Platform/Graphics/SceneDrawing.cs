using System.Numerics;
using System.Runtime.CompilerServices;
using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.Platform.Graphics;

public enum SurfaceKind : byte
{
    /// <summary>Lit by the sun and the ambient light, shadowed.</summary>
    Lit,

    /// <summary>Colour and texture as they are (lamps, signs, glows).</summary>
    Unlit,
}

public enum BlendKind : byte
{
    Opaque,
    Alpha,
    Additive,
}

public enum ShadowQuality : byte
{
    None,
    Hard,
    Soft,
}

public enum CameraClear : byte
{
    /// <summary>The sky, then the scene.</summary>
    Sky,
    SolidColor,

    /// <summary>Keeps the colour, clears depth (a camera drawn over another).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// One mesh to draw: placed by <see cref="Model"/> (row-vector convention, like <see cref="Transform.LocalToWorldMatrix"/>),
/// tinted by <see cref="Color"/> (times the vertex colours), textured through <see cref="TextureTransform"/>
/// (uv × (x, y) + (z, w), v up from the bottom of the texture).
/// </summary>
public struct DrawItem
{
    /// <summary>Parts one item can carry (the length of the programs' matrix arrays).</summary>
    public const int MaxParts = 24;

    public MeshAsset Mesh;
    public Matrix4x4 Model;
    public Color Color;
    public Texture? Texture;
    public Vector4 TextureTransform;
    public SurfaceKind Surface;
    public BlendKind Blend;
    public bool Flat;
    public bool CastShadows;
    public bool ReceiveShadows;
    public bool DoubleSided;

    /// <summary>Texels under half opacity are cut away.</summary>
    public bool AlphaClip;

    /// <summary>Outside the view: drawn into the shadow map only.</summary>
    public bool ShadowOnly;

    /// <summary>Squared distance from the camera; blended items are drawn far to near, opaque ones near to far.</summary>
    public float SortKey;

    /// <summary>
    /// Rigid parts drawn as one: vertex v of <see cref="Mesh"/> is placed by <c>Parts[Mesh.BoneIndices[v]]</c> (the
    /// first <see cref="PartCount"/> entries) instead of <see cref="Model"/>.
    /// </summary>
    public Matrix4x4[]? Parts;
    public int PartCount;

    /// <summary>Has not moved for a while: the backend may keep what it drew of it, such as its shadow.</summary>
    public bool Static;

    /// <summary>A sphere around the item in world space.</summary>
    public Vector3 Centre;
    public float Radius;
}

/// <summary>The sky gradient and the sun disc.</summary>
public struct SkyParameters
{
    public bool Enabled;
    public Color Top;
    public Color Horizon;
    public Color Bottom;

    /// <summary>Sharpness of the blend from the horizon up to the top.</summary>
    public float Exponent;

    /// <summary>Angular radius of the sun disc in degrees; 0 for none.</summary>
    public float SunSize;
    public Color SunColor;
}

/// <summary>Everything one camera's picture of the world depends on besides the items.</summary>
public struct SceneView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public bool Orthographic;
    public float OrthographicSize;
    public float Near;
    public float Far;

    /// <summary>The target; the screen when null.</summary>
    public RenderTexture? Target;
    public CameraClear Clear;
    public Color Background;
    public SkyParameters Sky;

    /// <summary>The direction the sunlight travels along (unit length).</summary>
    public Vector3 LightDirection;

    /// <summary>Colour times intensity; black for no sun.</summary>
    public Color LightColor;
    public Color AmbientSky;
    public Color AmbientEquator;
    public Color AmbientGround;
    public ShadowQuality Shadows;
    public float ShadowStrength;

    /// <summary>How far from <see cref="ShadowFocus"/> shadows are cast.</summary>
    public float ShadowDistance;

    /// <summary>The point the shadow map is centred on (usually what the camera looks at).</summary>
    public Vector3 ShadowFocus;
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

public enum BlitProgram : byte
{
    Copy,

    /// <summary>Dual-filter down-sample (reads <see cref="BlitUniforms.Offset"/>).</summary>
    DualFilterDown,

    /// <summary>Dual-filter up-sample (reads <see cref="BlitUniforms.Offset"/>).</summary>
    DualFilterUp,

    /// <summary>A ten-tap symmetric kernel (<see cref="BlitUniforms.Weights"/>) stepped by <see cref="BlitUniforms.Step"/> in uv units.</summary>
    Gaussian,
}

[InlineArray(10)]
public struct BlitWeights
{
    private float _element;
}

public struct BlitUniforms
{
    public float Offset;
    public Vector2 Step;
    public BlitWeights Weights;
    public Color Tint;

    public static BlitUniforms Plain => new() { Tint = Color.White };
}
