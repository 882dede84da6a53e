using Veluna.Platform.Core;

namespace Veluna.Domain.Core;

/// <summary>Random draws shared by the identifier versions, all from the engine's global generator.</summary>
internal static class UuidRandom
{
    /// <summary>Runs a creation with the global generator reseeded, then puts its previous state back.</summary>
    public static T WithSeed<TArg, T>(int seed, TArg arg, Func<TArg, T> create)
    {
        EngineRandomState saved = EngineRandom.State;
        try
        {
            EngineRandom.InitState(seed);
            return create(arg);
        }
        finally
        {
            EngineRandom.State = saved;
        }
    }

    // The variant bits 10 and 62 random bits; the two 0x7FFFFFFF / 0x3FFFFFFF gaps come from the half-open draws.
    public static ulong DrawLowWord()
    {
        uint r3 = (uint)EngineRandom.Range(0, 0x3FFFFFFF);
        uint r4 = (uint)EngineRandom.Range(int.MinValue, int.MaxValue);
        return ((ulong)(r3 | 0x80000000u) << 32) | r4;
    }
}
