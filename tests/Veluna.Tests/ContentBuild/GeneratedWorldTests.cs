/*
 * Instantiates the generated cube, avatars, mascot, camera and player, and checks them by playing
 * them: rays against the ground and buildings, animation over stepped frames, and a body placed in
 * and beside the fountain. The last test compares the stub server's stroll ground with the cube's
 * colliders and characters. Each case opens its own GeneratedContent, and its host must be stepped
 * before physics or animation results are read.
 */
using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Physics;
using Veluna.Platform.Rendering;

namespace Veluna.Tests.ContentBuild;

/// <summary>The world the content build generates, loaded headless from the content folder.</summary>
public sealed class GeneratedWorldTests : IDisposable
{
    private readonly GeneratedContent _content = new();

    private HeadlessHost Host => _content.Host;

    public void Dispose() => _content.Dispose();

    private SceneObject Instantiate(string address) => _content.Instantiate(address);

    [Fact]
    public void Cube_one_has_walkable_ground_solid_buildings_a_respawn_point_and_a_traffic_light_with_three_lamps()
    {
        var cube = Instantiate("CUBE_1");
        Host.Step();

        // Straight down from 50 high, on the Ground layer alone, so a roof or tree on another
        // layer cannot answer for the ground.
        Assert.True(Veluna.Platform.Physics.Physics.Raycast(new Ray(new Vector3(0, 50, -9), -Vector3.UnitY), out var ground, 100, LayerMask.GetMask("Ground")));
        Assert.InRange(ground.Point.Y, 0f, 0.1f);
        // At 1.5 high along +Z, a building must stop the ray 23 to 25 away.
        Assert.True(Veluna.Platform.Physics.Physics.Raycast(new Ray(new Vector3(-5, 1.5f, 0), Vector3.UnitZ), out var shop, 60, LayerMask.GetMask("Environment")));
        Assert.InRange(shop.Point.Z, 23f, 25f);
        Assert.NotNull(cube.Transform.Find("RespawnPoint"));
        var lamps = cube.Transform.Find("TrafficLight/Lamps")!;
        Assert.Equal(["Green", "Yellow", "Red"], lamps.Children.Select(c => c.SceneObject.Name));
        // The lamps are in the order green, yellow, red, so only red is lit at the start.
        Assert.Equal([false, false, true], lamps.Children.Select(c => c.SceneObject.ActiveSelf));
        Assert.True(cube.GetComponentsInChildren<MeshRenderer>().Length >= 8);
    }

    /// <summary>
    /// Address, the name of a separate face part (null where none is checked), whether there is a
    /// mouth, and the behaviour class the first state must carry.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Avatars => new()
    {
        { "CHR_Tibbo", "Low Poly - Head", true, "TibboVELUNA_AnimationState_StandbyMotion" },
        { "CHR_Quillo", "Head", false, "QuilloVELUNA_AnimationState_StandbyMotion" },
        { "CHR_Morvel", "Low Poly - Face", true, "MORVELVELUNA_AnimationState_StandbyMotion" },
        { "CHR_Ozmund", null, true, "OZMUNDVELUNA_AnimationState_StandbyMotion" },
        { "CHR_Karuvi", "Low Poly - Face", false, "KaruviVELUNA_AnimationState_StandbyMotion" },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Avatars_carry_their_face_parts_on_the_head_and_start_in_standby_with_its_behaviour(string address, string? face, bool mouth, string standby)
    {
        var avatar = Instantiate(address);
        var animator = avatar.GetComponent<Animator>()!;
        Host.Step();

        Assert.NotNull(avatar.Transform.Find("rig:Hips/Spine/Chest/Neck/Head"));
        var eyes = avatar.Transform.Find("Eyes")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The first bone of the eyes is the head, so they follow it when it moves.
        Assert.Equal("Head", eyes.Bones[0]!.SceneObject.Name);
        // Checked both ways: an avatar listed without a mouth must not have one.
        Assert.Equal(mouth, avatar.Transform.Find("Mouth") is not null);
        if (face is not null) Assert.NotNull(avatar.Transform.Find(face)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!.MainTexture);
        // The animator reports only the playing state's hash; the controller's layer turns it back
        // into the state with its behaviours and length.
        var state = animator.Controller!.Layers[0].Find(animator.GetCurrentAnimatorStateInfo(0).ShortNameHash)!;
        Assert.Contains(standby, state.Behaviours);
        // At 30 frames a second the standby lasts 80 or 280 frames, about 2.67 or 9.33 s.
        Assert.Contains(MathF.Round(state.Length * 30), new[] { 80f, 280f });
    }

    [Theory]
    [InlineData("CHR_Tibbo")]
    [InlineData("CHR_Ozmund")]
    public void Walking_swings_the_legs_and_arms_from_their_joints(string address)
    {
        var avatar = Instantiate(address);
        var animator = avatar.GetComponent<Animator>()!;
        // Nothing looks at it here, and its poses are culled while unseen.
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        var leg = avatar.Transform.Find("rig:Hips/UpperLeg.L")!;
        var arm = avatar.Transform.Find("rig:Hips/Spine/Chest/UpperArm.R")!;
        animator.SetFloat("Move", 1f);
        // Gives the animator time to leave the standby before the swing is measured.
        Host.StepSeconds(0.5);
        Assert.EndsWith("WalkMotion", animator.GetCurrentAnimatorStateInfo(0).Name);

        // Starting at the opposite extremes lets the first sample set both ends of each range.
        float legMin = float.MaxValue, legMax = float.MinValue, armMin = float.MaxValue, armMax = float.MinValue;
        for (var i = 0; i < 50; i++)
        {
            Host.Step();
            var l = Transform.ToEuler(leg.LocalRotation).X;
            var a = Transform.ToEuler(arm.LocalRotation).X;
            // Brings angles above 180 below zero, so a swing between 350 and 20 is measured from
            // -10 to 20 as 30 degrees and not as 330.
            l = l > 180 ? l - 360 : l;
            a = a > 180 ? a - 360 : a;
            (legMin, legMax) = (MathF.Min(legMin, l), MathF.Max(legMax, l));
            (armMin, armMax) = (MathF.Min(armMin, a), MathF.Max(armMax, a));
        }
        Assert.True(legMax - legMin > 40, $"legs swing {legMax - legMin:0}°");
        Assert.True(armMax - armMin > 30, $"arms swing {armMax - armMin:0}°");
    }

    [Fact]
    public void The_mascot_carries_its_tagged_parts_and_recognises_its_states_by_id()
    {
        var mascot = Instantiate("CHR_Pebblin");
        Host.Step();

        Assert.Equal("PebblinCharacterObject", mascot.Tag);
        Assert.NotNull(SceneObject.FindWithTag("PebblinCharacterEyes"));
        Assert.NotNull(SceneObject.FindWithTag("PebblinCharacterBody"));
        // The bubble is hidden by scaling its bone to zero; the object itself is still found by
        // its tag.
        Assert.Equal(Vector3.Zero, SceneObject.FindWithTag("PebblinSleepBubble")!.GetComponent<SkinnedMeshRenderer>()!.Bones[0]!.LocalScale);
        var animator = mascot.GetComponent<Animator>()!;
        // Without this the poses could be culled, as no camera looks at the mascot, and the
        // bubble's bone would keep its zero scale.
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("anc_2780"));
        // The joined id is hashed as one whole name, with its separators.
        Assert.True(animator.HasState(0, AnimatorHash.StringToHash("anc_4210&anc_430&anc_4340")));
        // Played directly, without a transition; a second later the bubble's bone must have grown
        // past half size.
        animator.Play("anc_4230&anc_4350");
        Host.StepSeconds(1);
        Assert.True(SceneObject.FindWithTag("PebblinSleepBubble")!.GetComponent<SkinnedMeshRenderer>()!.Bones[0]!.LocalScale.X > 0.5f);
    }

    [Fact]
    public void The_player_camera_trails_the_player_from_behind_and_above()
    {
        var camera = Instantiate("CAM_PlayerManual").GetComponent<VirtualCamera>()!;
        Assert.Equal(CameraBody.Trail, camera.Body);
        // Positive Y is above the player and negative Z behind.
        Assert.True(camera.FollowOffset.Y > 0 && camera.FollowOffset.Z < 0, $"offset {camera.FollowOffset}");
    }

    // Beside the basin on the plaza, in the basin, and under the guide.
    [Theory]
    [InlineData(2.9f, 2.9f, true)]
    [InlineData(0f, -8.5f, true)]
    [InlineData(1f, -1.5f, false)]
    [InlineData(2f, 3f, true)]
    public void The_fountain_is_solid_round_its_basin_and_the_plaza_round_it_walkable(float x, float z, bool free)
    {
        // The cube comes first, so its colliders are there when the player's body starts to move.
        Instantiate("CUBE_1");
        var player = Instantiate("PL_Local");
        var body = player.GetComponent<Rigidbody>()!;
        Assert.Equal(LayerMask.GetMask("Player", "Npc"), body.CrowdLayers);
        // Placed at ground level, then left for half a second so the physics can push it out of
        // anything solid.
        player.Transform.Position = new Vector3(x, 0, z);
        Host.StepSeconds(0.5);

        var p = player.Transform.Position;
        Assert.Equal(0, p.Y, 2);
        // On free ground x and z must be exactly unchanged. The one case in the basin starts about
        // 1.8 from the centre and must end more than 3.2 away.
        if (free) Assert.Equal(new Vector2(x, z), new Vector2(p.X, p.Z));
        else Assert.True(new Vector2(p.X, p.Z).Length() > 3.2f, $"left in the basin at {p}");
    }

    [Fact]
    public void The_free_ground_the_simulated_players_walk_keeps_clear_of_the_plaza_s_solids_and_its_characters()
    {
        var cube = Instantiate("CUBE_1");
        Host.Step();
        var seed = Veluna.Infrastructure.Api.Stub.Server.StubSeed.Shipped;
        // Single also demands that cube 1 has exactly one stroll ground.
        var ground = seed.StrollGrounds.Single(g => g.CubeId == 1);
        var solids = cube.GetComponentsInChildren<Collider>().Where(c => c.SceneObject.Layer == LayerMask.NameToLayer("Environment")).ToArray();
        // With no solids the distance check below would have nothing to compare and pass.
        Assert.NotEmpty(solids);

        var free = 0;
        // Samples the ground's rectangle every half unit, both edges included when they fall on
        // the grid.
        for (var x = ground.MinX; x <= ground.MaxX; x += 0.5f)
            for (var z = ground.MinZ; z <= ground.MaxZ; z += 0.5f)
            {
                var foot = new Vector3(x, 0, z);
                if (!ground.IsFree(foot)) continue;
                free++;
                // Measured at 0.75 high, so low and tall solids are compared with the body rather
                // than with the feet.
                var waist = foot + new Vector3(0, 0.75f, 0);
                foreach (var solid in solids)
                    Assert.True(Vector3.Distance(solid.ClosestPoint(waist), waist) > 0.35f, $"{foot} is against {solid.SceneObject.Name}");
            }
        // Guards against a ground that passes by being nearly all blocked; 1500 points on this
        // grid stand for about 375 square units.
        Assert.True(free > 1500, $"only {free} free points");
        foreach (var npc in seed.Master.npcs!.Where(n => n.location!.cube_id == 1))
        {
            // The character's own height is dropped, because free ground is asked about at height
            // 0 as in the loop above.
            var at = new Vector3(npc.location!.position!.x, 0, npc.location.position.z);
            Assert.False(ground.IsFree(at), $"the character {npc.name} stands on free ground");
        }
    }
}
