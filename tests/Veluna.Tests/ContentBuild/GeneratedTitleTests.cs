using System.Numerics;
using Veluna.Platform.Effects;
using Veluna.Platform.Rendering;

namespace Veluna.Tests.ContentBuild;

/// <summary>The title's effect the content build generates, loaded headless from the content folder.</summary>
public sealed class GeneratedTitleTests : IDisposable
{
    private const string LoginParticle = "PTCL_Login";
    private const string Scenery = "ENV_Title";

    private readonly GeneratedContent _content = new();

    public void Dispose() => _content.Dispose();

    // The camera of the title: 60 degrees high, sparks 0.2 ahead of it.
    private static float ViewHeight(float distance) => 2 * distance * MathF.Tan(MathF.PI / 6);

    [Fact]
    public void The_login_particle_comes_with_the_title_and_drifts_sparks_over_the_camera_s_view_for_good()
    {
        var titled = _content.System.LoadResourceLocations("title");
        _content.Host.RunUntil(() => titled.IsDone, int.MaxValue);
        Assert.Contains(titled.Result!, l => l.PrimaryKey == LoginParticle);

        var effect = _content.Instantiate(LoginParticle);
        var sparks = effect.GetComponent<ParticleSystem>();
        Assert.NotNull(sparks);
        Assert.True(sparks.Looping);
        Assert.NotNull(sparks.Texture);
        _content.Host.StepSeconds(6);

        Assert.True(sparks.IsPlaying);
        Assert.InRange(sparks.ParticleCount, 5, 60);
        // Born all over the view 0.2 ahead (a portrait window's width and most of its height), big enough to show
        // through the title's blur, and slow enough to stay in view.
        var view = ViewHeight(0.2f);
        Assert.Equal(EmitterShape.Box, sparks.Shape);
        Assert.InRange(sparks.BoxSize.X, view * 9 / 16, view);
        Assert.InRange(sparks.BoxSize.Y, view * 0.8f, view * 1.2f);
        Assert.InRange(sparks.StartSize.X, view * 0.08f, view * 0.3f);
        Assert.InRange(sparks.StartSize.Y, view * 0.08f, view * 0.35f);
        Assert.True(sparks.StartSpeed.Y * sparks.StartLifetime.Y < view / 3);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
    }

    [Fact]
    public void The_title_s_scenery_comes_with_the_title_a_backdrop_over_the_camera_s_view_with_lights_drifting_before_it()
    {
        var titled = _content.System.LoadResourceLocations("title");
        _content.Host.RunUntil(() => titled.IsDone, int.MaxValue);
        Assert.Contains(titled.Result!, l => l.PrimaryKey == Scenery);

        var scenery = _content.Instantiate(Scenery);
        var distance = scenery.Transform.LocalPosition.Z;
        Assert.True(distance > 1, $"the scenery stands {distance} ahead of the camera");
        var backdrop = scenery.Transform.Find("Backdrop")!.SceneObject.GetComponent<MeshRenderer>()!;
        var (min, max) = backdrop.Mesh!.Bounds;
        // Over the whole view at its distance, and wider than a window on its side.
        Assert.InRange(max.Y - min.Y, ViewHeight(distance), ViewHeight(distance) * 1.1f);
        Assert.True(max.X - min.X > ViewHeight(distance) * 2, "the backdrop is narrower than a wide window's view");
        Assert.Equal(Shader.Unlit, backdrop.SharedMaterial!.Shader.Name);
        Assert.NotNull(backdrop.SharedMaterial.MainTexture);

        var lights = scenery.GetComponentInChildren<ParticleSystem>()!;
        Assert.NotNull(lights.Texture);
        Assert.True(lights.Prewarm && lights.Looping);
        var at = distance + lights.Transform.LocalPosition.Z;
        Assert.True(at < distance, "the lights are not in front of the backdrop");
        Assert.True(lights.BoxSize.Y > ViewHeight(at) * 0.9f, "the lights do not spread over the view");
        // Full from the first frame, and still there later: a few large soft lights.
        _content.Host.Step();
        Assert.InRange(lights.ParticleCount, 3, 12);
        _content.Host.StepSeconds(20);
        Assert.InRange(lights.ParticleCount, 3, 12);
        Assert.InRange(lights.StartSize.Y, ViewHeight(at) * 0.2f, ViewHeight(at) * 0.5f);
    }
}
