using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Core;

namespace Veluna.AppCore.Sound;

/// <summary>
/// The sound root's place in the application root: start-up initialises it after every other initializer, once
/// the title content is there. The manager is made on first use, over the engine's audio and clock.
/// </summary>
public sealed class SoundManagerComponent : Component, ISoundManager
{
    private SoundManager? _manager;

    /// <summary>Makes the manager; the clips of the title label through the content system unless set.</summary>
    public Func<Engine, SoundManager>? Factory { get; set; }

    public SoundManager Manager => _manager ??= Factory?.Invoke(Engine) ?? SoundManager.Create(Engine, new AddressedSoundConfig());

    public ISoundDatabase? Database => Manager.Database;

    public IBGMPlayer BGM => Manager.BGM;

    public ISEPlayer SE => Manager.SE;

    public Task Initialize(CancellationToken cancellationToken) => Manager.Initialize(cancellationToken);

    public void Dispose() => _manager?.Dispose();
}
