namespace Veluna.Art.Models.Skeletons.Morvel.Scripts;

/// <summary>
/// Morvel's face: eyes and mouth (256 px cells) and a face ("Low Poly - Face", 512 px cells) on a 2048 x 3840
/// atlas; the mouth moves along row 10 and the face along row 4. Expressions and four states of the
/// rock-paper-scissors game. The standby loop blinks also during transitions; the other updating states wait them out.
/// </summary>
public static class MorvelStates
{
    private const string Prefix = "MORVELVELUNA_AnimationState_";

    public static readonly CellSkeleton Skeleton = new("Morvel", 2048, 3840,
    [
        new(CellPart.Eyes, "Eyes", 256),
        new(CellPart.Mouth, "Mouth", 256),
        new(CellPart.Face, "Low Poly - Face", 512),
    ]);

    public static readonly CellStateTable[] States =
    [
        new(Prefix + "AngryMotion", "anim_Morvel_AngryMotion", 50, CellMode.OneShot, "E(0,12) M(0,10) F(0,4)",
            "11-43 E(1,12) | 43-44 E(2,12) | 44-45 E(3,12) | 45-46 E(4,12) | 46-47 E(3,12) | 47-48 E(2,12) | 48+ E(1,12)"),
        new(Prefix + "AngryMotionStandby", "anim_Morvel_AngryMotionStandby", 80, CellMode.Loop, "E(1,12) M(0,10) F(0,4)",
            "74-75 E(2,12) | 75-76 E(3,12) | 76-77 E(4,12) | 77-78 E(3,12) | 78-79 E(2,12) | 79+ E(1,12)")
        {
            Keywords = [(CellPart.Eyes, "_MainTex"), (CellPart.Mouth, "_MainTex")],
        },
        new(Prefix + "ClapMotion", "anim_Morvel_ClapMotion", 58, CellMode.OneShot, "E(0,14) M(0,10) F(0,4)",
            "7-8 E(1,14) | 8-9 E(2,14) | 9-10 E(3,14) | 10-54 E(0,13) | 54-55 E(3,14) | 55-56 E(2,14) | 56-57 E(1,14) | 57+ E(0,14)"),
        new(Prefix + "JankenMotion", "anim_Morvel_Janken-Motion", 90, CellMode.OneShot, "E(0,12) M(0,10) F(0,4)",
            "32-33 E(1,12) | 33-34 E(2,12) | 34-35 E(3,12) | 35-37 E(4,12) | 37-38 E(3,12) | 38-39 E(2,12) | 39-40 E(1,12) | 40-75 E(0,12) | 75-76 E(1,12) | 76-77 E(2,12) | 77-78 E(3,12) | 78-80 E(4,12) | 80-81 E(3,12) | 81-82 E(2,12) | 82-83 E(1,12) | 83-84 E(0,12) F(2,4)"),
        // Counted in frames of 90, like the game's motion.
        new(Prefix + "JankenStandbyMotion", "anim_Morvel_Janken-Standby-Motion", 90, CellMode.Loop, "E(0,12) M(0,10) F(2,4)",
            "71-72 E(1,12) | 72-73 E(2,12) | 73-74 E(3,12) | 74-76 E(4,12) | 76-77 E(3,12) | 77-78 E(2,12) | 78-79 E(1,12) | 79+ E(0,12)"),
        new(Prefix + "LaughMotion", "anim_Morvel_LaughMotion", 50, CellMode.OneShot, "E(0,14) M(0,10) F(0,4)",
            "7-8 E(1,14) | 8-9 E(2,14) | 9-10 E(3,14) | 10+ E(0,13)"),
        new(Prefix + "LaughMotion_loop", null, 0, CellMode.EnterOnly, "E(0,13) M(0,10) F(0,4)"),
        new(Prefix + "LostMotion", "anim_Morvel_Janken-LostMotion", 111, CellMode.OneShot, "E(0,14) M(0,10) F(0,4)",
            "26-27 E(1,14) | 27-28 E(2,14) | 28-29 E(3,14) | 29-106 E(4,14) | 107-108 E(3,14) | 108-109 E(2,14) | 109-110 E(1,14) | 110+ E(0,14)"),
        new(Prefix + "ResetExpression", null, 0, CellMode.EnterOnly, "E(0,14) M(0,10) F(0,4)"),
        new(Prefix + "SadMotion", "anim_Morvel_SadMotion", 40, CellMode.OneShot, "E(0,14) M(0,10) F(0,4)",
            "15-16 E(1,14) | 16-17 E(2,14) | 17-18 E(3,14) | 18+ E(4,11)"),
        // The first pass ends on an open window, so a frame skipped over its end still ends it (the eyes would
        // otherwise stay half closed through the whole next pass).
        new(Prefix + "SadMotion_loop", "anim_Morvel_SadMotion-loop", 80, CellMode.OnceThenLoop, "E(4,11) M(0,10) F(0,4)",
            "77-78 E(3,14) | 78+ E(2,14)")
        {
            LoopWindows = "75-76 E(3,14) | 76-77 E(4,11) | 77-78 E(3,14) | 78+ E(2,14)",
        },
        new(Prefix + "StandbyMotion", "anim_Morvel_Standby-Motion", 80, CellMode.Loop, "E(0,14) M(0,10) F(0,4)",
            "71-72 E(1,14) | 72-73 E(2,14) | 73-74 E(3,14) | 74-76 E(4,14) | 76-77 E(3,14) | 77-78 E(2,14) | 78-79 E(1,14) | 79+ E(0,14)")
        {
            Guard = false,
        },
        // The winning face shows from the entry until the first update outside a transition.
        new(Prefix + "WonMotion", "anim_Morvel_Janken-WonMotion", 58, CellMode.OneShot, "E(0,12) M(0,10) F(2,4)",
            "1-2 E(1,12) | 2-3 E(2,12) | 3-4 E(3,12) | 4-13 E(4,12) | 13-51 E(0,13) | 51-52 E(1,13) | 52-53 E(2,13) | 53-54 E(3,13) | 54+ E(4,13)")
        {
            EachUpdate = "F(0,4)",
        },
        new(Prefix + "YorokobiMotion", "anim_Morvel_YorokobiMotion", 41, CellMode.OneShot, "E(0,14) M(0,10) F(0,4)",
            "7-8 E(1,14) | 8-9 E(2,14) | 9-10 E(3,14) | 10-30 E(0,13) | 30-31 E(3,14) | 31-32 E(2,14) | 32-33 E(1,14) | 33+ E(0,14)"),
    ];
}
