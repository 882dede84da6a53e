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

    /// <summary>The manager, made on first use with the clips of its labels through the content system.</summary>
    public SoundManager Manager => _manager ??= SoundManager.Create(Engine, new AddressedSoundConfig());

    public ISoundDatabase? Database => Manager.Database;

    public IBGMPlayer BGM => Manager.BGM;

    public ISEPlayer SE => Manager.SE;

    public Task Initialize(CancellationToken cancellationToken) => Manager.Initialize(cancellationToken);

    public void Dispose() => _manager?.Dispose();
}
