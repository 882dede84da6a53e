namespace Veluna.Art.Models.Skeletons.mdl_0300;

/// <summary>
/// The mascot Pebblin: eyes and a sleep bubble (256 px cells, offset on "_MainTex") and a body (512 px cells along
/// the bottom edge, on "_BaseMap") of one 1536 x 1280 atlas, found by their tags. Its states are recognised by
/// their ids ("anc_2780", or several joined by '&amp;', matched whole) on layer 0 of the animator of the object
/// tagged "PebblinCharacterObject", and no state waits out transitions. The run and walk call states start the
/// timed blinks.
/// </summary>
public static class PebblinStates
{
    private const string Prefix = "OzmundYuusha_Pebblin_AnimationState_";

    public static readonly CellSkeleton Skeleton = new("Pebblin", 1536, 1280,
    [
        new(CellPart.Eyes, MascotBlinkScript.EyesTag, 256, "_MainTex", "_MainTex"),
        new(CellPart.Body, "PebblinCharacterBody", 512),
        new(CellPart.Bubble, "PebblinSleepBubble", 256, "_MainTex", "_MainTex", Optional: true),
    ], MascotBlinkScript.BodyTag);

    private static CellStateTable S(string name, string id, int frames, CellMode mode, string enter, string windows = "") =>
        new(Prefix + name, id, frames, mode, enter, windows) { Guard = false };

    public static readonly CellStateTable[] States =
    [
        S("AttackMotion", "anc_2720", 25, CellMode.OneShot, "E(1,3) B(0,0)", "3-20 E(0,3) | 20+ E(1,3)"),
        S("AttackPoseMotion", "anc_2710", 20, CellMode.Loop, "E(2,3) B(0,0)", "17+ E(1,3)"),
        S("AttackPoseStandbyMotion", "anc_2730", 80, CellMode.Loop, "E(1,3) B(0,0)", "77-79 E(2,4) | 79+ E(1,3)"),
        S("BikkuriMotion", "anc_4180&anc_4290", 35, CellMode.OneShot, "E(0,4) B(0,0)",
            "1-3 E(2,4) B(2,0) | 3-28 E(0,2) B(2,0) | 28-30 E(2,4) B(2,0) | 30-34 E(2,2) B(0,0)"),
        S("BikkuriStandbyMotion", "anc_4190", 80, CellMode.Loop, "", "77-79 E(2,4) | 79+ E(2,2)"),
        S("ConfusedMotion", "anc_4160&anc_4280", 40, CellMode.OneShot, "E(1,2) B(0,0)", "11+ E(2,2)"),
        S("ConfusedStandbyMotion", "anc_4170", 80, CellMode.Loop, "", "77-79 E(2,4) | 79+ E(2,2)"),
        S("JumpingMotion", "anc_2700", 24, CellMode.OneShot, "E(0,4) B(0,0)",
            "2-4 E(1,4) | 4-7 E(2,4) | 7-18 E(3,4) | 18-20 E(2,4) | 20-22 E(1,4) | 22+ E(0,4)"),
        S("NakiMotion", "anc_4200&anc_4300&anc_4310&anc_4320", 35, CellMode.OneShot, "E(1,2) B(0,0)", "14-15 E(2,2) | 15-34 E(0,3)"),
        // The middle member has three digits; the id is matched as the controller spells it.
        S("NakiStandbyMotion", "anc_4210&anc_430&anc_4340", 120, CellMode.Loop, "E(0,3) B(0,0)", "1-40 E(0,3) | 40-85 E(2,2) | 85-118 E(0,3)"),
        S("NappingMotion", "anc_4230&anc_4350", 80, CellMode.Loop, "E(2,4) B(0,0) S(4,2)",
            "13-16 S(5,2) | 16-53 S(4,2) | 53-56 S(5,2) | 56+ S(4,2)"),
        S("RestToNap", "anc_4220", 65, CellMode.OneShot, "E(0,4) B(0,0)", "20-60 E(1,2) | 60-62 E(2,2) | 62-64 E(2,4)"),
        S("RunningMotionCall", "anc_2680", 0, CellMode.EnterOnly, "E(0,4) B(0,0)") with { Blink = typeof(PebblinObjectScript_RunningAnimation) },
        S("RunToRestMotion", "anc_2690", 40, CellMode.OneShot, "E(0,4) B(0,0)",
            "2-4 E(1,4) | 4-6 E(2,4) | 6-34 E(0,3) | 34-36 E(1,4) | 36+ E(0,4)"),
        S("ShitariMotion", "anc_4140&anc_4270", 40, CellMode.OneShot, "E(2,3) B(0,0)", "17+ E(1,3)"),
        S("ShitariStandbyMotion", "anc_4150", 80, CellMode.Loop, "", "77-79 E(2,4) | 79+ E(1,3)"),
        S("SmileMotion", "anc_4120&anc_4250&anc_4260", 40, CellMode.OneShot, "E(0,4) B(0,0)", "12-13 E(1,4) | 13+ E(3,4) B(1,0)"),
        S("StandbyMotion", "anc_2780", 260, CellMode.Loop, "E(0,4) B(0,0)",
            "88-90 E(1,4) | 90-92 E(2,4) | 92-94 E(1,4) | 94-160 E(0,4) | 160-162 E(1,4) | 162-164 E(2,4) | 164-166 E(1,4) | 166-168 E(0,4) | 168-170 E(1,4) | 170-172 E(2,4) | 172-174 E(1,4) | 174-234 E(0,4) | 234-236 E(1,4) | 236-238 E(2,4) | 238-240 E(1,4) | 240+ E(0,4)"),
        S("StandbyMotion_v2", "anc_3820", 80, CellMode.Loop, "E(0,4) B(0,0)", "73-75 E(1,4) | 75-77 E(2,4) | 77-79 E(1,4) | 79+ E(0,4)"),
        S("WakeMotion", "anc_4240&anc_4360&anc_4370", 35, CellMode.OneShot, "E(2,4) B(0,0) S(4,2)",
            "13-16 S(5,2) | 16-31 E(3,3) | 31-33 E(2,4) | 33+ E(0,4)"),
        S("WalkingMotionCall", "anc_2650", 0, CellMode.EnterOnly, "E(0,4) B(0,0)") with { Blink = typeof(PebblinObjectScript_WalkingAnimation) },
        S("WinPoseMotion", "anc_2740&anc_2760", 40, CellMode.OneShot, "E(3,4) B(0,0)", "13-15 E(1,3) | 15+ E(2,3)"),
        S("WinPoseStandbyMotion", "anc_2750", 80, CellMode.Loop, "E(2,3) B(0,0)", "73-75 E(1,3) | 75-77 E(2,4) | 77-79 E(1,3) | 79+ E(2,3)"),
    ];
}
