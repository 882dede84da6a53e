/*
 * Describes Quillo's facial animation as a table in which eyes and head change together, often
 * within the same frame window. SkeletonBehaviours compiles the rows against the skeleton and
 * registers one behaviour for each under its class name. Cells are written as column and row in
 * the part's own cell size, so the same numbers mean different places for E and F.
 */
namespace Veluna.Art.Models.Skeletons.Quillo.Scripts;

/// <summary>
/// Quillo's face: a head ("Head", 768 px cells) and eyes (256 px cells) on a 3072 x 6656 atlas, eye cells on the
/// top rows and face cells on the bottom rows. Every updating state waits out transitions.
/// </summary>
public static class QuilloStates
{
    /// <summary>
    /// Starts the class names under which the behaviours are registered; the controllers must use
    /// the same spelling.
    /// </summary>
    private const string Prefix = "QuilloVELUNA_AnimationState_";

    /// <summary>
    /// Eyes have 12 columns and 26 rows, the head 4 columns. The highest head row used, 5, ends at
    /// 6 x 768 = 4608 px, below the lowest eye row used, 20, which starts at 20 x 256 = 5120 px.
    /// </summary>
    public static readonly CellSkeleton Skeleton = new("Quillo", 3072, 6656,
    [
        new(CellPart.Face, "Head", 768),
        new(CellPart.Eyes, "Eyes", 256),
    ]);

    /// <summary>
    /// SadMotion ends on E(3,21) F(0,0), the entry cells of SadMotion_loop. That loop's first pass
    /// moves the head on to F(3,0) by frame 79, while its LoopWindows name eye cells only and blink
    /// from E(1,20) back to it.
    /// </summary>
    public static readonly CellStateTable[] States =
    [
        new(Prefix + "AngryMotion", "anim_Quillo_AngryMotion", 50, CellMode.OneShot, "E(4,22) F(2,3)",
            "10-11 F(3,3) | 11-12 F(3,4) | 12-43 E(3,22) F(3,5) | 43-44 E(2,22) F(3,4) | 44-45 E(1,22) F(3,3) | 45-46 E(2,22) F(2,3) | 46+ E(3,22) F(2,3)"),
        new(Prefix + "AngryMotion_loop", "anim_Quillo_AngryMotion-loop", 80, CellMode.Loop, "E(3,22) F(2,3)",
            "76-77 E(2,22) | 77-78 E(1,22) | 78-79 E(3,22) | 79+ E(3,22)"),
        new(Prefix + "ClapMotion", "anim_Quillo_ClapMotion", 58, CellMode.OneShot, "E(1,23) F(0,3)",
            "8-9 E(0,23) | 9-10 E(4,24) | 10-50 E(2,24) | 50-51 E(4,24) | 51-52 E(0,23) | 53+ E(0,25)"),
        new(Prefix + "LaughMotion", "anim_Quillo_LaughMotion", 50, CellMode.OneShot, "E(1,23) F(3,2)",
            "8-9 E(0,23) | 9-10 E(4,24) | 10+ E(2,24)"),
        new(Prefix + "LaughMotion_loop", null, 0, CellMode.EnterOnly, "E(2,24) F(3,2)"),
        new(Prefix + "ResetExpression", null, 0, CellMode.EnterOnly, "E(0,25) F(0,3)"),
        new(Prefix + "SadMotion", "anim_Quillo_SadMotion", 40, CellMode.OneShot, "E(2,20) F(3,0)",
            "10-11 E(1,20) F(2,0) | 11-12 E(0,20) F(1,0) | 12+ E(3,21) F(0,0)"),
        new(Prefix + "SadMotion_loop", "anim_Quillo_SadMotion-loop", 80, CellMode.OnceThenLoop, "E(3,21) F(0,0)",
            "77-78 E(0,20) F(1,0) | 78-79 E(1,20) F(2,0) | 79+ F(3,0)")
        {
            LoopWindows = "75-76 E(0,20) | 76-78 E(4,21) | 78-79 E(0,20) | 79+ E(1,20)",
        },
        new(Prefix + "StandbyMotion", "anim_Quillo_Standby-Motion", 80, CellMode.Loop, "E(0,25) F(0,3)",
            "72-73 E(1,25) | 73-74 E(2,25) | 74-76 E(3,25) | 76-77 E(2,25) | 77-78 E(1,25) | 78+ E(0,25)"),
        new(Prefix + "YorokobiMotion", "anim_Quillo_YorokobiMotion", 41, CellMode.OneShot, "E(1,23) F(3,2)",
            "8-9 E(0,23) F(2,2) | 9-10 E(4,24) F(1,2) | 10-30 E(2,24) F(0,2) | 30-31 E(4,24) F(1,2) | 31-32 E(0,23) F(2,2) | 32+ E(0,25) F(0,3)"),
    ];
}
