using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Effects;

public enum EmitterShape
{
    /// <summary>Out of a point within a cone around the object's up axis.</summary>
    Cone,

    /// <summary>Out of a point in every direction.</summary>
    Sphere,

    /// <summary>From anywhere inside a box around the object (<see cref="ParticleSystem.BoxSize"/>), in every direction.</summary>
    Box,
}

/// <summary>
/// A small emitter of camera-facing glowing quads: a rate and bursts over <see cref="Duration"/> (again and again
/// when <see cref="Looping"/>), each particle with a random lifetime, speed, size and colour between two values,
/// pulled by gravity, shrinking, fading in when asked and out. <see cref="Simulate"/> jumps to a time, from the start when asked;
/// its children are played, stopped and simulated with it.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private bool _playing;
    private bool _started;
    private bool _warmPending;
    private Random _random = new(1);
    private MeshAsset? _mesh;
    private Material? _material;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public Vector2 StartLifetime { get; set; } = new(0.6f, 1.2f);
    public Vector2 StartSpeed { get; set; } = new(1f, 2.5f);
    public Vector2 StartSize { get; set; } = new(0.08f, 0.18f);
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = new(1f, 0.85f, 0.4f);
    public float GravityModifier { get; set; } = 0.3f;
    public float RateOverTime { get; set; } = 20f;

    /// <summary>(time, count) pairs within one pass, emitted once each pass.</summary>
    public List<(float Time, int Count)> Bursts { get; } = new();

    public int MaxParticles { get; set; } = 256;
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Size at the end of a particle's life, as a share of its start size.</summary>
    public float EndSizeScale { get; set; } = 0.2f;

    /// <summary>The box the <see cref="EmitterShape.Box"/> shape emits in, in the object's axes.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Share of a particle's life over which it fades in; 0 shows it at full strength at once.</summary>
    public float FadeIn { get; set; }

    /// <summary>A looping system starts as if it had already played one pass, so it is full from its first frame.</summary>
    public bool Prewarm { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>The quad texture (a soft dot); plain squares without one.</summary>
    public TextureAsset? Texture { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Playing, or still showing particles.</summary>
    public bool HasParticlesOrPlays => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current pass.</summary>
    public float Time => _time;

    bool IWorldDrawable.IsDrawable => IsActiveAndEnabled && _count > 0;

    int IWorldDrawable.Layer => SceneObject.Layer;

    protected override void OnEnable()
    {
        RenderWorld.For(Engine).Add(this);
        if (PlayOnAwake && !_started) Play(false);
    }

    protected override void OnDisable() => RenderWorld.For(Engine).Remove(this);

    protected override void OnDestroy() => _mesh?.Dispose();

    public void Play(bool withChildren = true)
    {
        if (!_playing && !Looping && _time >= Duration) Restart();
        // Warmed in its first update, once its object stands where it will play.
        if (!_started && Prewarm && Looping) _warmPending = true;
        _started = true;
        _playing = true;
        if (withChildren) ForChildren(c => c.Play(false));
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        if (clear) Clear(false);
        if (withChildren) ForChildren(c => c.Stop(false, clear));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(c => c.Clear(false));
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds in small steps (from the beginning when <paramref name="restart"/>),
    /// leaving the system paused there; its children too when asked.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart) Restart();
        _started = true;
        _warmPending = false;
        _playing = true;
        Advance(MathF.Max(0, t), 1f / 60f);
        _playing = false;
        if (withChildren) ForChildren(c => c.Simulate(t, false, restart));
    }

    private void Restart()
    {
        _time = -StartDelay;
        _emitCarry = 0;
        _nextBurst = 0;
        _count = 0;
        _random = new Random(Seed);
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            if (ps != this) action(ps);
    }

    protected override void Update()
    {
        if (_warmPending)
        {
            _warmPending = false;
            if (_playing) Advance(Duration, 1f / 30f);
        }
        if (_playing || _count > 0) Advance(Engine.Time.DeltaTime);
    }

    private void Advance(float seconds, float step)
    {
        while (seconds > 0)
        {
            var dt = MathF.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
    }

    private void Advance(float dt)
    {
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, Math.Max(1, MaxParticles));
        var gravity = Physics.Physics.Gravity * GravityModifier;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_playing) return;
        var before = _time;
        _time += dt;
        if (_time < 0) return;
        var from = MathF.Max(0, before);
        _emitCarry += (MathF.Min(_time, Duration) - MathF.Min(from, Duration)) * RateOverTime;
        while (_emitCarry >= 1)
        {
            Emit();
            _emitCarry -= 1;
        }
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
        {
            for (var k = 0; k < Bursts[_nextBurst].Count; k++) Emit();
            _nextBurst++;
        }
        if (_time >= Duration)
        {
            if (Looping)
            {
                _time -= Duration;
                _nextBurst = 0;
            }
            else
            {
                _playing = false;
            }
        }
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * (float)_random.NextDouble();

    private void Emit()
    {
        if (_count >= _particles.Length) return;
        Vector3 dir;
        var from = Transform.Position;
        if (Shape is EmitterShape.Sphere or EmitterShape.Box)
        {
            do dir = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            while (dir.LengthSquared() is > 1 or < 1e-4f);
            dir = Vector3.Normalize(dir);
            if (Shape == EmitterShape.Box)
            {
                var at = new Vector3((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * BoxSize;
                from += Vector3.Transform(at * Transform.LossyScale, Transform.Rotation);
            }
        }
        else
        {
            var a = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)_random.NextDouble());
            var b = (float)_random.NextDouble() * MathF.Tau;
            dir = Vector3.Transform(new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(b)), Transform.Rotation);
        }
        _particles[_count++] = new Particle
        {
            Position = from,
            Velocity = dir * Range(StartSpeed),
            Lifetime = MathF.Max(0.01f, Range(StartLifetime)),
            Size = Range(StartSize),
            Color = Color.Lerp(StartColorA, StartColorB, (float)_random.NextDouble()),
        };
    }

    void IWorldDrawable.CollectDraws(Camera camera, DrawList list)
    {
        if (_count == 0) return;
        var n = _count;
        if (_mesh is null || _mesh.VertexCount < n * 4)
        {
            _mesh?.Dispose();
            _mesh = MakeMesh(Math.Max(n, Math.Min(MaxParticles, 64)));
        }
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var pos = _mesh.Positions;
        var col = _mesh.Colors;
        var quads = _mesh.VertexCount / 4;
        for (var i = 0; i < quads; i++)
        {
            var o = i * 12;
            if (i >= n)
            {
                Array.Clear(pos, o, 12);
                continue;
            }
            ref readonly var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var s = p.Size * (1 + (EndSizeScale - 1) * life) * 0.5f;
            var r = right * s;
            var u = up * s;
            Put(pos, o, p.Position - r - u);
            Put(pos, o + 3, p.Position - r + u);
            Put(pos, o + 6, p.Position + r + u);
            Put(pos, o + 9, p.Position + r - u);
            var fade = (1 - life * life) * (FadeIn > 0 && life < FadeIn ? life / FadeIn : 1);
            var c = p.Color;
            for (var k = 0; k < 4; k++)
            {
                var ci = (i * 4 + k) * 4;
                col[ci] = c.R8;
                col[ci + 1] = c.G8;
                col[ci + 2] = c.B8;
                col[ci + 3] = (byte)Math.Clamp((int)(c.A * fade * 255), 0, 255);
            }
        }
        _mesh.MarkChanged();
        _material ??= Material.Create(Shader.Particle);
        if (Texture is not null) _material.MainTexture = Texture;
        ref var item = ref list.Add();
        RenderWorld.Fill(ref item, _mesh, Matrix4x4.Identity, _material, Engine.Graphics);
        item.CastShadows = false;
        item.DoubleSided = true;
        item.SortKey = Vector3.DistanceSquared(Transform.Position, camera.Transform.Position);
    }

    private static void Put(float[] a, int o, Vector3 v)
    {
        a[o] = v.X;
        a[o + 1] = v.Y;
        a[o + 2] = v.Z;
    }

    private static MeshAsset MakeMesh(int quads)
    {
        var positions = new float[quads * 12];
        var normals = new float[quads * 12];
        var uvs = new float[quads * 8];
        var colors = new byte[quads * 16];
        var indices = new ushort[quads * 6];
        for (var i = 0; i < quads; i++)
        {
            for (var k = 0; k < 4; k++) normals[i * 12 + k * 3 + 2] = -1;
            var uv = i * 8;
            (uvs[uv], uvs[uv + 1], uvs[uv + 2], uvs[uv + 3], uvs[uv + 4], uvs[uv + 5], uvs[uv + 6], uvs[uv + 7]) = (0, 0, 0, 1, 1, 1, 1, 0);
            var v = (ushort)(i * 4);
            var x = i * 6;
            (indices[x], indices[x + 1], indices[x + 2], indices[x + 3], indices[x + 4], indices[x + 5]) =
                (v, (ushort)(v + 1), (ushort)(v + 2), v, (ushort)(v + 2), (ushort)(v + 3));
        }
        return new MeshAsset("particles", positions, normals, uvs, colors, indices) { ColorsChange = true };
    }
}
