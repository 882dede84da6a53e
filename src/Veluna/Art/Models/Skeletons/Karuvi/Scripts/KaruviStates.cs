/*
 * Holds data only: the skeleton gives the parts and their grids, and each table describes one
 * animation state in the notation that CompiledCellState.TryCompile parses for CellStateBehaviour
 * to play. Cell letters and coordinates are checked against the skeleton at that point, so a
 * change to the atlas size, a cell size or a part affects every table. Window bounds are frames of
 * the clip length given in the same entry, so the two must be changed together.
 */
namespace Veluna.Art.Models.Skeletons.Karuvi.Scripts;

/// <summary>
/// Karuvi's face: a face ("Low Poly - Face", 768 px cells) and eyes (512 px cells, a grid 7.5 cells across) on a
/// 3840 x 7680 atlas; expressions and four states of the rock-paper-scissors game. Every updating state waits out
/// transitions.
/// </summary>
public static class KaruviStates
{
    /// <summary>
    /// Joined with a suffix to form the class name of a table; one entry spells its name out
    /// because its casing differs.
    /// </summary>
    private const string Prefix = "KaruviVELUNA_AnimationState_";

    /// <summary>
    /// The order fixes the part indexes: face 0, eyes 1. The face grid is 5 x 10 cells, and the
    /// eyes can use columns 0 to 6 and rows 0 to 14. With no body tag, the names are looked up
    /// under the animator's own object.
    /// </summary>
    public static readonly CellSkeleton Skeleton = new("Karuvi", 3840, 7680,
    [
        new(CellPart.Face, "Low Poly - Face", 768),
        new(CellPart.Eyes, "Eyes", 512),
    ]);

    /// <summary>
    /// A window lists only the parts that change, and the others keep their cell. In AngryMotion
    /// the enter cells stay until frame 9; frame 20 of 50 is time 0.4, which lies in 12-42 and
    /// shows E(5,14) F(0,0). In SadMotion_loop the open window 79+ ends the first pass: it matches
    /// any time from 0.9875 on, even past 1, so an update that skips frame 79 still leads to the
    /// loop windows.
    /// </summary>
    public static readonly CellStateTable[] States =
    [
        new(Prefix + "AngryMotion", "anim_Karuvi_AngryMotion", 50, CellMode.OneShot, "E(4,14) F(4,0)",
            "9-10 F(3,0) | 10-11 F(2,0) | 11-12 F(1,0) | 12-42 E(5,14) F(0,0) | 42-43 F(1,0) | 43-44 F(2,0) | 44-45 E(5,13) F(3,0) | 45-47 E(5,12) F(4,0) | 47+ E(5,13)"),
        new(Prefix + "AngryMotion_loop", "anim_Karuvi_AngryMotion-loop", 80, CellMode.Loop, "E(5,13) F(4,0)",
            "77-79 E(5,12) | 79+ E(5,13)"),
        new(Prefix + "ClapMotion", "anim_Karuvi_ClapMotion", 58, CellMode.OneShot, "E(4,12) F(0,3)",
            "11-12 E(3,12) | 12-13 E(2,12) | 13-50 E(0,12) F(1,3) | 50-51 E(2,12) | 51-52 E(3,12) | 52-53 E(0,14) F(0,3)"),
        // The one class of the family spelled with a lower-case "a".
        new("KaruviVELUNA_animationState_JankenMotion", "anim_Karuvi_JankenMotion", 90, CellMode.OneShot, "E(3,10) F(2,3)",
            "32-33 E(0,10) | 33-34 E(1,10) | 34-35 E(2,10) | 35-36 E(1,10) | 36-37 E(0,10) | 37-75 E(3,10) | 75-76 E(0,10) F(3,3) | 76-77 E(1,10) F(0,2) | 77-78 E(2,10) F(1,2) | 78-79 E(1,10) | 79-80 E(0,10) | 80+ E(3,10)"),
        new(Prefix + "JankenStandbyMotion", "anim_Karuvi_Janken-StandbyMotion", 80, CellMode.Loop, "E(3,10) F(1,2)",
            "73-74 E(0,10) | 74-75 E(1,10) | 75-76 E(2,10) | 76-77 E(1,10) | 77-78 E(0,10) | 78+ E(3,10)"),
        new(Prefix + "JankenWonMotion", "anim_Karuvi_Janken-WonMotion", 58, CellMode.OneShot, "E(4,12) F(0,3)",
            "1-2 E(3,12) | 2-3 E(2,12) | 3-4 E(1,12) | 4-51 E(0,12) F(1,3) | 51-52 E(3,14) | 52-53 E(2,14) F(0,3) | 53-54 E(1,14) | 54+ E(0,14)"),
        new(Prefix + "LaughMotion", "anim_Karuvi_LaughMotion", 50, CellMode.OneShot, "E(4,12) F(0,3)",
            "8-9 E(3,12) | 9-10 E(2,12) | 10-30 E(0,12) F(1,3)"),
        new(Prefix + "LaughMotion_loop", null, 0, CellMode.EnterOnly, "E(0,12) F(1,3)"),
        new(Prefix + "LostMotion", "anim_Karuvi_Janken-LostMotion", 111, CellMode.OneShot, "E(3,11) F(4,0)",
            "26-27 E(2,11) F(3,0) | 27-28 E(1,11) F(2,0) | 28-29 E(0,11) F(1,0) | 29-90 F(0,0) | 90-91 F(1,0) | 91-92 F(2,0) | 92-93 F(3,0) | 93-105 F(4,0) | 105-106 E(3,14) | 106-107 E(2,14) F(0,3) | 107-108 E(1,14) | 108+ E(0,14)"),
        new(Prefix + "ResetExpression", null, 0, CellMode.EnterOnly, "E(0,14) F(0,3)"),
        new(Prefix + "SadMotion", "anim_Karuvi_SadMotion", 40, CellMode.OneShot, "E(3,11) F(4,0)",
            "9-10 F(3,0) | 10-11 E(2,11) F(2,0) | 11-12 E(1,11) F(1,0) | 12+ E(0,11) F(0,0)"),
        new(Prefix + "SadMotion_loop", "anim_Karuvi_SadMotion-loop", 80, CellMode.OnceThenLoop, "E(0,11) F(0,0)",
            "76-77 E(1,11) F(1,0) | 77-78 E(2,11) F(2,0) | 78-79 E(3,11) F(3,0) | 79+ F(4,0)")
        {
            LoopWindows = "74-75 E(2,11) | 75-76 E(4,11) | 76-77 E(5,11) | 77-78 E(4,11) | 78-79 E(2,11) | 79+ E(3,11)",
        },
        new(Prefix + "StandbyMotion", "anim_Karuvi_Standby-Motion", 80, CellMode.Loop, "E(0,14) F(0,3)",
            "73-74 E(1,14) | 74-75 E(2,14) | 75-77 E(3,14) | 77-78 E(2,14) | 78-79 E(1,14) | 79+ E(0,14)"),
        new(Prefix + "YorokobiMotion", "anim_Karuvi_YorokobiMotion", 41, CellMode.OneShot, "E(4,12) F(0,3)",
            "8-9 E(3,12) | 9-10 E(2,12) | 10-30 E(0,12) F(1,3) | 30-31 E(2,12) | 31-32 E(3,12) | 32+ E(0,14) F(0,3)"),
    ];
}
