/*
 * Describes Tibbo's facial animation as a table of entry cells and timed cell changes for eyes,
 * mouth and head. SkeletonBehaviours compiles the rows against the skeleton and registers a
 * behaviour under the class name of each. The head cell is the same in every row, so the
 * expressions come from the eyes and the mouth alone.
 */
namespace Veluna.Art.Models.Skeletons.Tibbo.Scripts;

/// <summary>
/// Tibbo's face: eyes and mouth (256 px cells) and a head ("Low Poly - Head", 512 px cells) on a 2048 x 4352 atlas;
/// the mouth moves along row 10 and the head stays on row 4. The standby loop blinks also during transitions; the
/// other updating states wait them out.
/// </summary>
public static class TibboStates
{
    /// <summary>
    /// Joined with the suffix of a row to give its registered class name, so it must agree with the
    /// controllers.
    /// </summary>
    private const string Prefix = "TibboVELUNA_AnimationState_";

    /// <summary>
    /// Eyes and mouth count in 256 px cells, 8 columns by 17 rows, the head in 512 px cells. Head
    /// row 4 therefore covers 2048 to 2560 px and ends exactly where mouth row 10 begins.
    /// </summary>
    public static readonly CellSkeleton Skeleton = new("Tibbo", 2048, 4352,
    [
        new(CellPart.Eyes, "Eyes", 256),
        new(CellPart.Mouth, "Mouth", 256),
        new(CellPart.Face, "Low Poly - Head", 512),
    ]);

    /// <summary>
    /// Paired rows meet on the same cells: SadMotion puts the mouth back to M(3,10) at frame 39 of
    /// 40, which is how SadMotion_loop enters. ClapMotion and YorokobiMotion end on E(0,16), the
    /// open eyes of ResetExpression and StandbyMotion. Keep these in step when changing a cell.
    /// </summary>
    public static readonly CellStateTable[] States =
    [
        new(Prefix + "AngryMotion", "anim_Tibbo_AngryMotion", 50, CellMode.OneShot, "E(0,14) M(3,10) F(0,4)",
            "11-12 M(5,10) | 12-42 E(1,14) M(4,10) | 42-43 E(2,14) M(5,10) | 43-44 E(3,14) M(3,10) | 44-45 E(4,14) | 45-46 E(3,14) | 46-47 E(2,14) | 47+ E(1,14)"),
        new(Prefix + "AngryMotion_loop", "anim_Tibbo_AngryMotion-loop", 80, CellMode.Loop, "E(1,14) M(3,10) F(0,4)",
            "74-75 E(2,14) | 75-76 E(3,14) | 76-77 E(4,14) | 77-78 E(3,14) | 78-79 E(2,14) | 79+ E(1,14)"),
        new(Prefix + "ClapMotion", "anim_Tibbo_ClapMotion", 58, CellMode.OneShot, "E(0,15) M(0,10) F(0,4)",
            "10-11 E(1,15) | 11-12 E(2,15) | 12-13 E(3,15) | 13-50 E(5,15) | 50-51 E(2,15) | 51-52 E(1,15) | 52-53 E(1,15) | 53+ E(0,16)"),
        new(Prefix + "LaughMotion", "anim_Tibbo_LaughMotion", 50, CellMode.OneShot, "E(0,15) M(0,10) F(0,4)",
            "7-8 E(1,15) | 8-9 E(2,15) | 9-10 E(3,15) | 10+ E(5,15)"),
        new(Prefix + "LaughMotion_loop", null, 0, CellMode.EnterOnly, "E(5,15) M(0,10) F(0,4)"),
        new(Prefix + "ResetExpression", null, 0, CellMode.EnterOnly, "E(0,16) M(0,10) F(0,4)"),
        new(Prefix + "SadMotion", "anim_Tibbo_SadMotion", 40, CellMode.OneShot, "E(0,11) M(3,10) F(0,4)",
            "10-11 E(1,11) | 11-12 E(2,11) | 12-39 E(3,11) M(5,10) | 39+ M(3,10)"),
        new(Prefix + "SadMotion_loop", "anim_Tibbo_SadMotion-loop", 80, CellMode.Loop, "E(3,11) M(3,10) F(0,4)",
            "78-79 E(4,11) | 79+ E(3,11)"),
        new(Prefix + "StandbyMotion", "anim_Tibbo_Standby-Motion", 80, CellMode.Loop, "E(0,16) M(0,10) F(0,4)",
            "71-72 E(1,16) | 72-73 E(2,16) | 73-74 E(3,16) | 74-76 E(4,16) | 76-77 E(3,16) | 77-78 E(2,16) | 78-79 E(1,16) | 79+ E(0,16)")
        {
            Guard = false,
        },
        new(Prefix + "YorokobiMotion", "anim_Tibbo_YorokobiMotion", 41, CellMode.OneShot, "E(0,15) M(0,10) F(0,4)",
            "7-8 E(1,15) | 8-9 E(2,15) | 9-10 E(3,15) | 10-30 E(5,15) | 30-31 E(2,15) | 31-32 E(1,15) | 32-33 E(1,15) | 33+ E(0,16)"),
    ];
}
