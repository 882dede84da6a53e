using System.Numerics;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>One cube of the realtime emulator: who asked to join and who is present.</summary>
public sealed class RealtimeCubeEntity
{
    public long Id;
    public List<JoinPlayer> JoinPlayers = [];
    public List<RealtimePlayer> RealtimePlayers = [];

    /// <summary>A user that joined and has not sent its state yet.</summary>
    public sealed class JoinPlayer
    {
        public string UUID = "";
    }

    public sealed class RealtimePlayer
    {
        public string UUID = "";

        /// <summary>The wire status: 0 until one publication has announced the player, 1 present, 2 left (sent once, then removed).</summary>
        public int Status;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public long AnimationId;
        public float AnimationTime;

        /// <summary>How a simulated player walks about; none for a user's player.</summary>
        public Stroll? Walk;
    }

    /// <summary>A simulated player's walk: where it is going, or how long it stands still before it sets off again.</summary>
    public sealed class Stroll
    {
        public Vector3? Target;
        public float Wait;

        /// <summary>Metres a second, drawn for each walk.</summary>
        public float Speed;
    }
}

/// <summary>A subscriber of the publication cycles: whose lists, until when, and where they go.</summary>
public sealed class SubscribeCubeEntity
{
    public string UUID = "";
    public CancellationToken CancellationToken;

    /// <summary>Where this subscriber's player lists go; null sends them to the emulator's handler.</summary>
    public Action<Grpc.Cube.CubeStreamResponse>? Sink;
}
