using System.Numerics;

namespace Veluna.AppCore.Sound;

/// <summary>An object an effect can follow while it plays.</summary>
public interface ISoundSpeaker
{
    /// <summary>False once the object is destroyed.</summary>
    bool IsAlive { get; }

    Vector3 Position { get; }
}
