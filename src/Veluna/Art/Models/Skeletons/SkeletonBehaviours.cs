using Veluna.Art.Models.Skeletons.Karuvi.Scripts;
using Veluna.Art.Models.Skeletons.mdl_0300;
using Veluna.Art.Models.Skeletons.Morvel.Scripts;
using Veluna.Art.Models.Skeletons.Ozmund.Scripts;
using Veluna.Art.Models.Skeletons.Quillo.Scripts;
using Veluna.Art.Models.Skeletons.Tibbo.Scripts;
using Veluna.Platform.Animation;
using Veluna.Platform.Content;

namespace Veluna.Art.Models.Skeletons;

/// <summary>
/// The characters' state behaviours and the mascot's blink components under the class names their controllers and
/// templates use. Registering compiles every table once; each animator then makes its own behaviours from them.
/// </summary>
public static class SkeletonBehaviours
{
    private static readonly Lazy<IReadOnlyList<CompiledCellState>> Compiled = new(Compile);

    /// <summary>Every character with its states: Tibbo, Quillo, Morvel, Ozmund, Karuvi and the mascot.</summary>
    public static IReadOnlyList<(CellSkeleton Skeleton, CellStateTable[] States)> Characters { get; } =
    [
        (TibboStates.Skeleton, TibboStates.States),
        (QuilloStates.Skeleton, QuilloStates.States),
        (MorvelStates.Skeleton, MorvelStates.States),
        (OzmundStates.Skeleton, OzmundStates.States),
        (KaruviStates.Skeleton, KaruviStates.States),
        (PebblinStates.Skeleton, PebblinStates.States),
    ];

    /// <summary>Every state behaviour, compiled.</summary>
    public static IReadOnlyList<CompiledCellState> States => Compiled.Value;

    /// <summary>Registers the state behaviours and the blink components; safe to call again.</summary>
    public static void Register()
    {
        foreach (var state in States)
            StateBehaviours.Register(state.Table.Class, () => new CellStateBehaviour(state));
        TemplateComponents.Register(nameof(PebblinObjectScript_RunningAnimation), static c => c.Object.AddComponent<PebblinObjectScript_RunningAnimation>());
        TemplateComponents.Register(nameof(PebblinObjectScript_WalkingAnimation), static c => c.Object.AddComponent<PebblinObjectScript_WalkingAnimation>());
    }

    private static IReadOnlyList<CompiledCellState> Compile()
    {
        var all = new List<CompiledCellState>();
        foreach (var (skeleton, states) in Characters)
            foreach (var table in states)
            {
                // The tables are constants of this assembly: a broken one is a build fault, caught by its tests.
                if (!CompiledCellState.TryCompile(skeleton, table, out var state, out var error)) throw new InvalidOperationException(error);
                all.Add(state);
            }
        return all;
    }
}
