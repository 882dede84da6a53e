using System.Numerics;
using Veluna.Platform.Effects;

namespace Veluna.Tests.ContentBuild;

/// <summary>The title's effect the content build generates, loaded headless from the content folder.</summary>
public sealed class GeneratedTitleTests : IDisposable
{
    private const string LoginParticle = "PTCL_Login";

    private readonly GeneratedContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_login_particle_comes_with_the_title_and_drifts_sparks_in_front_of_the_camera_for_good()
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
        // Placed 0.2 ahead of the camera, the sparks stay small and near enough to stay in its view.
        Assert.True(sparks.StartSize.Y < 0.02f);
        Assert.True(sparks.StartSpeed.Y * sparks.StartLifetime.Y < 0.12f);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
    }
}
