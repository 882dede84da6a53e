/*
 * Describes Ozmund's facial animation as data: a row gives the behaviour's class name, the id of
 * its animator state, a length in frames, a mode, the cells shown on entry and the frame windows
 * that change them. SkeletonBehaviours pairs the table with the skeleton, compiles the rows once
 * on first use and registers a behaviour under the row's class name. A row that fails to compile
 * throws there before any character's state is registered. BlinkRun builds the repeated blink text
 * of the standby row when the table is initialised.
 */
namespace Veluna.Art.Models.Skeletons.Ozmund.Scripts;

/// <summary>
/// Ozmund's face: eyes and a mouth (256 px cells on one 8 x 14 grid of a 2048 x 3584 atlas) and no face part; the
/// mouth moves along row 13. Expressions and five states of the rock-paper-scissors game. Every updating state
/// waits out transitions.
/// </summary>
public static class OzmundStates
{
    /// <summary>
    /// Becomes part of the registered class name, so a change here or in a suffix, down to the case
    /// of "_Loop", must be matched by the controllers that use the name.
    /// </summary>
    private const string Prefix = "OZMUNDVELUNA_AnimationState_";

    /// <summary>
    /// The 256 px cells give columns 0 to 7 and rows 0 to 13. Eyes and mouth share row 13: the eyes
    /// use columns 0 to 4 there, the mouth 6 and 7.
    /// </summary>
    public static readonly CellSkeleton Skeleton = new("Ozmund", 2048, 3584,
    [
        new(CellPart.Eyes, "Eyes", 256),
        new(CellPart.Mouth, "Mouth", 256),
    ]);

    /// <summary>Seven one-frame windows from <paramref name="s"/> that close the eyes and open them again.</summary>
    private static string BlinkRun(int s) =>
        $"{s}-{s + 1} E(1,13) | {s + 1}-{s + 2} E(2,13) | {s + 2}-{s + 3} E(3,13) | {s + 3}-{s + 4} E(4,13) | {s + 4}-{s + 5} E(3,13) | {s + 5}-{s + 6} E(2,13) | {s + 6}-{s + 7} E(1,13)";

    /// <summary>
    /// A one-shot ends on the cells its loop enters with, so the face does not jump: AngryMotion
    /// ends on E(6,11), where AngryStandbyMotion starts. BlinkRun(70) covers frames 70 to 76 with
    /// columns 1, 2, 3, 4, 3, 2, 1, so the next window must start at 77 and show the open eyes
    /// E(0,13). JankenLostStandbyMotion opens the eyes to E(3,8) in its first pass; LoopWindows
    /// then blinks from that cell and returns to it. EnterOnly rows need no id, length or windows.
    /// </summary>
    public static readonly CellStateTable[] States =
    [
        new(Prefix + "AngryMotion", "anim_AngryMotion", 50, CellMode.OneShot, "E(5,12) M(7,13)",
            "11-12 E(5,11) | 12-43 E(6,11) | 43-44 E(6,10) | 44-45 E(5,8) | 45-46 E(6,10) | 46+ E(6,11)"),
        new(Prefix + "AngryStandbyMotion", "anim_AngryMotion-loop", 80, CellMode.Loop, "E(6,11) M(7,13)",
            "75-76 E(6,10) | 76-78 E(5,8) | 78-79 E(6,10) | 79+ E(6,11)"),
        new(Prefix + "ClapMotion", "anim_Ozmund_ClapMotion", 58, CellMode.OneShot, "E(0,13) M(6,13)",
            "10-11 E(1,13) | 11-12 E(2,13) | 12-13 E(3,13) | 13-50 E(0,12) | 50-51 E(3,13) | 51-52 E(2,13) | 52-53 E(1,13) | 53+ E(0,13)"),
        new(Prefix + "JankenLostMotion", "anim_JankenLostMotion", 111, CellMode.OneShot, "E(3,8) M(7,13)",
            "27-28 E(2,8) | 28-29 E(1,8) | 29-106 E(0,8) | 107-108 E(1,8) | 108-109 E(2,8) | 109-110 E(3,8) | 110+ E(0,13) M(6,13)"),
        new(Prefix + "JankenLostStandbyMotion", "Janken_Lost_StandbyMotion", 80, CellMode.OnceThenLoop, "E(0,8) M(7,13)",
            "77-78 E(1,8) | 78-79 E(2,8) | 79+ E(3,8)")
        {
            LoopWindows = "73-74 E(2,8) | 74-75 E(1,8) | 75-77 E(5,9) | 77-78 E(1,8) | 78-79 E(2,8) | 79+ E(3,8)",
            Property = "_MainTex",
        },
        new(Prefix + "JankenMotion", "anim_JankenMotion", 90, CellMode.OneShot, "E(3,10) M(6,13)",
            "36-37 E(4,10) | 37-39 E(5,10) | 39-40 E(4,10) | 40-78 E(3,10) | 78-79 E(4,10) | 79-81 E(5,10) | 81-82 E(3,13) | 82-83 E(2,13) | 83-84 E(1,13) | 84+ E(0,13)"),
        new(Prefix + "JankenPon_StandbyMotion", "anim_JankenMotion-Pose-loop", 80, CellMode.Loop, "E(0,13) M(6,13)",
            "71-72 E(1,13) | 72-73 E(2,13) | 73-74 E(3,13) | 74-76 E(4,13) | 76-77 E(3,13) | 77-78 E(2,13) | 78-79 E(1,13) | 79+ E(0,13)"),
        new(Prefix + "JankenWonMotion", "anim_JankenWonMotion", 58, CellMode.OneShot, "E(0,13) M(6,13)",
            "1-2 E(1,13) | 2-3 E(2,13) | 3-4 E(3,13) | 4-13 E(4,13) | 13-51 E(0,12) | 51-52 E(4,13) | 52-53 E(3,13) | 53-54 E(2,13) | 54-55 E(1,13) | 55+ E(0,13)"),
        new(Prefix + "LaughMotion", "anim_Ozmund_LaughMotion", 50, CellMode.OneShot, "E(0,13) M(6,13)",
            "7-8 E(1,13) | 8-9 E(2,13) | 9-10 E(3,13) | 10+ E(0,12)"),
        new(Prefix + "LaughMotion_Loop", null, 0, CellMode.EnterOnly, "E(0,12) M(6,13)"),
        new(Prefix + "ResetExpression", null, 0, CellMode.EnterOnly, "E(0,13) M(6,13)"),
        new(Prefix + "SadMotion", "anim_Ozmund_SadMotion", 40, CellMode.OneShot, "E(0,9) M(7,13)",
            "16-17 E(1,9) | 17-18 E(2,9) | 18+ E(3,9)"),
        new(Prefix + "SadMotion_Loop", "anim_Ozmund_SadMotion-loop", 80, CellMode.Loop, "E(3,9) M(7,13)",
            "76-77 E(4,9) | 77-78 E(5,9) | 78-79 E(4,9) | 79+ E(3,9)"),
        new(Prefix + "StandbyMotion", "anim_Standby", 280, CellMode.Loop, "E(0,13) M(6,13)",
            $"{BlinkRun(70)} | 77-135 E(0,13) | {BlinkRun(135)} | 142-143 E(0,13) | {BlinkRun(143)} | 150-170 E(0,13) | {BlinkRun(170)} | 177-271 E(0,13) | {BlinkRun(271)} | 278+ E(0,13)"),
        new(Prefix + "YorokobiMotion", "anim_Ozmund_YorokobiMotion", 41, CellMode.OneShot, "E(0,13) M(6,13)",
            "7-8 E(1,13) | 8-9 E(2,13) | 9-10 E(3,13) | 10-30 E(0,12) | 30-31 E(3,13) | 31-32 E(2,13) | 32-33 E(1,13) | 33+ E(0,13)"),
    ];
}
