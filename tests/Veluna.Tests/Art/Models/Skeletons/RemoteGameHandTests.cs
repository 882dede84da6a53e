using System.Numerics;
using Google.Protobuf;
using Veluna.Art.Models.Skeletons;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Service.Realtime;
using Veluna.Service.Realtime.Mapping;
using Veluna.Tests.ContentBuild;

namespace Veluna.Tests.Art.Models.Skeletons;

/// <summary>
/// A rock-paper-scissors motion played by another client reaches this one as the animation id and time of the cube
/// stream; played on the generated avatar here, its face shows the same cells as the sender's.
/// </summary>
public sealed class RemoteGameHandTests : IDisposable
{
    private readonly GeneratedContent _content;

    public RemoteGameHandTests()
    {
        SkeletonBehaviours.Register();
        _content = new GeneratedContent();
    }

    private HeadlessHost Host => _content.Host;

    public void Dispose() => _content.Dispose();

    private SceneObject Instantiate(string address) => _content.Instantiate(address);

    [Theory]
    // The sender is at the first frame given; the receiver's own frame moves it half a frame on.
    [InlineData("Karuvi", "anim_Karuvi_JankenMotion", 90, 76.2f, 1, 10, 7.5f, 15)]
    [InlineData("Morvel", "anim_Morvel_Janken-Motion", 90, 83.2f, 0, 12, 8, 15)]
    [InlineData("Ozmund", "anim_JankenMotion", 90, 79.6f, 5, 10, 8, 14)]
    [InlineData("Karuvi", "anim_Karuvi_Janken-WonMotion", 58, 2.2f, 2, 12, 7.5f, 15)]
    [InlineData("Ozmund", "anim_JankenLostMotion", 111, 60f, 0, 8, 8, 14)]
    public void The_hand_received_from_another_client_moves_the_face_here(string name, string state, int frames, float frame,
        int column, int row, float gridX, float gridY)
    {
        var sender = Instantiate("CHR_" + name).GetComponent<Animator>()!;
        var receiver = Instantiate("CHR_" + name).GetComponent<Animator>()!;
        Host.Step();
        sender.Enabled = false;
        sender.Play(state, 0, frame / frames);
        sender.Step(0);

        // What the sender publishes, relayed by the server into the cube's player list and read back here.
        var info = sender.GetCurrentAnimatorStateInfo(0);
        var outgoing = new PlayerEntityWrapper("8d4f7a9e-2b1c-4e3d-9a5f-6c7b8d9e0f1a", AnimatorHash.StringToHash("anim_" + name + "_Standby"));
        outgoing.Write(Vector3.Zero, Quaternion.Identity, info.ShortNameHash, info.NormalizedTime);
        PlayerEntity sent = outgoing;
        var relayed = new CubePlayerInfo { CubeId = 1 };
        relayed.Players.Add(new CubePlayerEntity { Uuid = sent.Uuid, Position = sent.Position, Rotation = sent.Rotation, Animation = sent.Animation, Status = PlayerStatus.Online });
        var received = CubeMapping.Create(CubePlayerInfo.Parser.ParseFrom(relayed.ToByteArray())).Players.Single();

        receiver.Play((int)received.AnimationId, 0, received.AnimationTime);
        Host.Step();

        Assert.Equal(state, receiver.GetCurrentAnimatorStateInfo(0).Name);
        var eyes = receiver.Transform.Find("Eyes")!.SceneObject.GetComponent<Renderer>()!.Material!.GetTextureOffset("_BaseMap");
        Assert.Equal(new Vector2(column / gridX, row / gridY), eyes);
        var sentEyes = sender.Transform.Find("Eyes")!.SceneObject.GetComponent<Renderer>()!.Material!.GetTextureOffset("_BaseMap");
        Assert.Equal(sentEyes, eyes);
    }
}
