/*
 * Runs particle emitters in a headless host with recording on and reads their particles back from
 * the mesh that reaches the renderer. Emitter builds one with quiet defaults that a test
 * overrides, Quads fetches the single recorded mesh, and Particles turns its vertex data into
 * centres and alphas. Tests either advance the emitter by Simulate or let it play, and must step
 * the host before they read the mesh. The camera made in the constructor is needed for anything to
 * be drawn.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Effects;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Rendering;

/// <summary>The emitter's box shape, fade-in and warm start, read from the quads it hands the renderer.</summary>
public sealed class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own host, and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ParticleEmitterTests()
    {
        _host.Graphics.RecordCommands = true;
        var camera = new SceneObject("Cam");
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    // Set up before it is enabled, as a template sets it up.
    private ParticleSystem Emitter(Action<ParticleSystem> set, Vector3 position = default)
    {
        // The build scope stays open until the method returns, after the caller's settings have
        // been applied.
        using var build = _host.Engine.BeginBuild();
        var o = new SceneObject("Emitter");
        o.Transform.Position = position;
        var ps = o.AddComponent<ParticleSystem>();
        // Stops the emitter from running by itself, so that its age is just what Simulate gives
        // it; a test that wants it to play sets this again.
        ps.PlayOnAwake = false;
        ps.GravityModifier = 0;
        set(ps);
        return ps;
    }

    /// <summary>
    /// Fails unless exactly one item was drawn, so only one emitter may have something to show.
    /// </summary>
    private MeshAsset Quads() => Assert.Single(_host.Graphics.SceneItems).Mesh!;

    // The middle and the alpha of each live quad.
    private static (Vector3 Centre, byte Alpha)[] Particles(MeshAsset mesh, int count) => Enumerable.Range(0, count).Select(q =>
    {
        // A quad has four vertices, with three floats of position and four bytes of colour each:
        // 12 floats and 16 bytes. Quad 2 starts at float 24, and the alpha of its first vertex is
        // byte 35.
        var p = mesh.Positions;
        var c = Vector3.Zero;
        for (var k = 0; k < 4; k++) c += new Vector3(p[q * 12 + k * 3], p[q * 12 + k * 3 + 1], p[q * 12 + k * 3 + 2]);
        return (c / 4, mesh.Colors[q * 16 + 3]);
    }).ToArray();

    [Fact]
    public void A_box_emitter_starts_its_particles_anywhere_inside_its_box_around_the_object()
    {
        var ps = Emitter(p =>
        {
            p.Shape = EmitterShape.Box;
            p.BoxSize = new Vector3(4, 2, 0.5f);
            // Without speed or gravity the particles stay where they were born, so their places
            // show the box itself.
            p.StartSpeed = Vector2.Zero;
            p.RateOverTime = 0;
            p.Bursts.Add((0f, 200));
        }, new Vector3(10, 1, 3));

        ps.Simulate(0.01f);
        _host.Step();

        // The box of 4 by 2 by 0.5 around (10, 1, 3) gives the ranges below: 8 to 12, 0 to 2, and
        // 2.75 to 3.25.
        var at = Particles(Quads(), ps.ParticleCount).Select(x => x.Centre).ToArray();
        Assert.Equal(200, at.Length);
        Assert.All(at, c =>
        {
            Assert.InRange(c.X, 8, 12);
            Assert.InRange(c.Y, 0, 2);
            Assert.InRange(c.Z, 2.75f, 3.25f);
        });
        // Spread over it, not gathered at its middle.
        Assert.True(at.Max(c => c.X) - at.Min(c => c.X) > 3.5f && at.Max(c => c.Y) - at.Min(c => c.Y) > 1.6f);
    }

    /// <summary>
    /// The alpha is 255 * (1 - age²) * min(1, age / fadeIn). At age 0.25 with a fade-in of 0.5 that
    /// is 255 * 0.9375 * 0.5, about 119; at 0.5 the fade-in is over and 255 * 0.75 is left, about
    /// 191.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, 254)]
    [InlineData(0.5f, 0.05f, 25)]
    [InlineData(0.5f, 0.25f, 119)]
    [InlineData(0.5f, 0.5f, 191)]
    public void A_particle_fades_in_over_its_share_of_life_then_out(float fadeIn, float age, int alpha)
    {
        var ps = Emitter(p =>
        {
            p.FadeIn = fadeIn;
            // A life of exactly one second makes the age in seconds equal to the share of life.
            p.StartLifetime = new Vector2(1, 1);
            // With both start colours white, the starting alpha is full whatever mix of the two a
            // particle gets.
            p.StartColorA = p.StartColorB = Color.White;
            p.RateOverTime = 0;
            p.Bursts.Add((0f, 1));
        });

        ps.Simulate(age);
        _host.Step();

        var mesh = Quads();
        Assert.True(mesh.ColorsChange, "the quads' colours change in place, so a drawing copy must take them again");
        // 1 - life² fades out; the fade-in multiplies it.
        Assert.InRange(Particles(mesh, 1)[0].Alpha, alpha - 4, alpha + 4);
    }

    [Fact]
    public void A_warmed_looping_emitter_is_full_in_its_first_frame_with_particles_of_every_age()
    {
        ParticleSystem Make(bool warm) => Emitter(p =>
        {
            p.PlayOnAwake = true;
            p.Prewarm = warm;
            p.Duration = 4;
            p.RateOverTime = 5;
            p.StartLifetime = new Vector2(4, 4);
            p.StartSpeed = new Vector2(1, 1);
        });
        var warm = _host.Run(() => Make(true));
        var cold = _host.Run(() => Make(false));

        _host.Step();

        // Five a second living four seconds make about 20 alive at once. The cold emitter has had
        // one frame, too short for more than one.
        Assert.InRange(warm.ParticleCount, 18, 21);
        Assert.InRange(cold.ParticleCount, 0, 1);
        // Particles warmed from the object's place have travelled up to a lifetime's way from it.
        var reach = Particles(Quads(), warm.ParticleCount).Max(x => x.Centre.Length());
        // At 1 m/s for four seconds the oldest particles are nearly 4 m from the origin, where the
        // emitter stands; without ones that old, the reach would fall short of 3.
        Assert.InRange(reach, 3f, 4.1f);
    }
}
