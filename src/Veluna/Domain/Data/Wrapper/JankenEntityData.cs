/*
 * Converts rock-paper-scissors messages between a kind with JSON text and a typed payload object.
 * JankenEntityData holds the kind and the text; ToPayloadData picks the payload class by kind and
 * deserializes into it, and ToData on the payload goes the other way. Both directions use
 * RecordJson.Options, so the same naming rules apply to each. The ToString overrides build a
 * readable multi-line form that no method here parses back.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Veluna.AppCore.Json;

namespace Veluna.Domain.Data.Wrapper;

/// <summary>The kind of a rock-paper-scissors message.</summary>
public enum JankenType
{
    /// <summary>
    /// The numbers are written out so that reordering the members does not change them. C# lets any
    /// int be cast to this enum, so a value such as 8 can occur and is turned away only in
    /// ToPayloadData.
    /// </summary>
    InviteRequest = 0,
    Invite = 1,
    InviteResponse = 2,
    InviteResult = 3,
    GameStart = 4,
    Janken = 5,
    GameResult = 6,
    Error = 7,
}

/// <summary>One rock-paper-scissors message in domain form: its kind and its JSON payload.</summary>
public sealed class JankenEntity(JankenType type, string payload)
{
    /// <summary>
    /// Both fields can be changed after construction, and changing one does not adjust the other.
    /// </summary>
    public JankenType Type = type;
    public string Payload = payload;
}

/// <summary>
/// One rock-paper-scissors message as it travels, with a payload class per kind that its JSON text turns into and
/// back. No stream carries these yet.
/// </summary>
public sealed class JankenEntityData
{
    private JankenType _type;
    private string _payload;

    public JankenEntityData(JankenEntity entity)
        : this(entity.Type, entity.Payload)
    {
    }

    public JankenEntityData(JankenType type, string payload)
    {
        _type = type;
        _payload = payload;
    }

    /// <summary>
    /// Changing the kind leaves the payload text as it is, so the next ToPayloadData reads the old
    /// text as the new kind.
    /// </summary>
    public JankenType Type { get => _type; set => _type = value; }

    public string Payload { get => _payload; set => _payload = value; }

    /// <summary>
    /// Copies both values into a new object, so later setter calls here do not reach it.
    /// </summary>
    public JankenEntity ToDomainData() => new(_type, _payload);

    /// <summary>
    /// The payload parsed into the class of its kind; null when the text is not JSON of that class. A kind outside
    /// the eight fails with "Type Parse Error".
    /// </summary>
    public BasePayloadEntity? ToPayloadData()
    {
        // The kind alone chooses the class; the text is not inspected. This switch stands outside
        // the try, so its FormatException reaches the caller, while bad JSON gives null. For
        // example, kind 8 throws, but kind Error with the text abc returns null. A new kind needs
        // an arm here as well as its class.
        var type = _type switch
        {
            JankenType.InviteRequest => typeof(InviteRequest),
            JankenType.Invite => typeof(Invite),
            JankenType.InviteResponse => typeof(InviteResponse),
            JankenType.InviteResult => typeof(InviteResult),
            JankenType.GameStart => typeof(GameStart),
            JankenType.Janken => typeof(Janken),
            JankenType.GameResult => typeof(GameResult),
            JankenType.Error => typeof(Error),
            _ => throw new FormatException("Type Parse Error"),
        };
        try
        {
            // A null payload is read as empty text, which is not valid JSON and so ends in the
            // catch. The JSON literal null gives null without an exception.
            return JsonSerializer.Deserialize(_payload ?? "", type, RecordJson.Options) as BasePayloadEntity;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public abstract class BasePayloadEntity
    {
        /// <summary>
        /// ToData writes this value as the kind, so each override must match the arm for its class
        /// in ToPayloadData; otherwise a round trip would parse into another class.
        /// </summary>
        public abstract JankenType Type { get; }

        /// <summary>The kind and the payload as compact JSON, keys as the fields are named.</summary>
        public JankenEntityData ToData() => new(Type, JsonSerializer.Serialize(this, GetType(), RecordJson.Options));

        /// <summary>
        /// Puts line breaks only between the parts, not after the last, so a result can itself be
        /// one part of a larger call, as GameResult does with its hands.
        /// </summary>
        protected static string Lines(params string[] lines) => string.Join(Environment.NewLine, lines);

        /// <summary>
        /// Takes Unix milliseconds and shows them in the machine's time zone, so the text varies by
        /// machine: 0 reads 1970/01/01 09:00:00 in a zone nine hours ahead of UTC. A number outside
        /// the range of DateTimeOffset throws ArgumentOutOfRangeException.
        /// </summary>
        protected static string Local(long unix) =>
            DateTimeOffset.FromUnixTimeMilliseconds(unix).ToLocalTime().ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    public sealed class InviteRequest : BasePayloadEntity
    {
        public string guest_uuid = "";

        public override JankenType Type => JankenType.InviteRequest;

        public override string ToString() => Lines("InviteRequest", "GuestUUID    : " + guest_uuid);
    }

    public sealed class Invite : BasePayloadEntity
    {
        public string room_id = "";
        public string host_uuid = "";
        public string guest_uuid = "";

        public override JankenType Type => JankenType.Invite;

        public override string ToString() =>
            Lines("Invite", "RoomId       : " + room_id, "HostUUID     : " + host_uuid, "GuestUUID    : " + guest_uuid);
    }

    public sealed class InviteResponse : BasePayloadEntity
    {
        public string room_id = "";
        public bool result;
        public string host_uuid = "";
        public string guest_uuid = "";

        public override JankenType Type => JankenType.InviteResponse;

        public override string ToString() => Answer("InviteResponse", room_id, result, host_uuid, guest_uuid);

        /// <summary>
        /// Shared with InviteResult, whose text differs only in its first line. The result prints
        /// as True or False.
        /// </summary>
        internal static string Answer(string name, string roomId, bool result, string host, string guest) =>
            Lines(name, "RoomId       : " + roomId, string.Format(CultureInfo.InvariantCulture, "Result       : {0}", result),
                "HostUUID     : " + host, "GuestUUID    : " + guest);
    }

    public sealed class InviteResult : BasePayloadEntity
    {
        public string room_id = "";
        public bool result;
        public string host_uuid = "";
        public string guest_uuid = "";

        public override JankenType Type => JankenType.InviteResult;

        public override string ToString() => InviteResponse.Answer("InviteResult", room_id, result, host_uuid, guest_uuid);
    }

    public sealed class GameStart : BasePayloadEntity
    {
        public string room_id = "";
        public string[] players = [];
        public long start_time;
        /// <summary>
        /// Unix milliseconds like start_time, since ToString passes both to Local; no check is made
        /// that the end follows the start.
        /// </summary>
        public long end_time;

        public override JankenType Type => JankenType.GameStart;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.AppendLine("GameStart").Append("RoomId       : ").Append(room_id);
            // Each player line starts with its own line break because the room line was left open.
            // With no players the StartTime heading follows the room line directly, without a
            // blank line.
            for (int i = 0; i < players.Length; i++)
                text.AppendLine().Append(CultureInfo.InvariantCulture, $"Player   {i} : {players[i]}");
            text.AppendLine().AppendLine("StartTime")
                .AppendLine(CultureInfo.InvariantCulture, $"UNIX         : {start_time}")
                .AppendLine("Date         : " + Local(start_time))
                .AppendLine("EndTime")
                .AppendLine(CultureInfo.InvariantCulture, $"UNIX         : {end_time}")
                .Append("Date         : " + Local(end_time));
            return text.ToString();
        }
    }

    public sealed class Janken : BasePayloadEntity
    {
        public string room_id = "";
        public string hand = "";

        public override JankenType Type => JankenType.Janken;

        public override string ToString() => Lines("Janken", "RoomId       : " + room_id, "Hand         : " + hand);
    }

    public sealed class GameResult : BasePayloadEntity
    {
        public string room_id = "";
        public string result = "";
        public string winner = "";
        public Hand[] hands = [];

        public override JankenType Type => JankenType.GameResult;

        public override string ToString()
        {
            // Four fixed lines come first, then each hand adds a heading and a two-line block, so
            // one hand makes seven lines in all. Headings count from 0, as in hands 0.
            var lines = new List<string> { "GameResult", "RoomId       : " + room_id, "Result       : " + result, "Winner       : " + winner };
            for (int i = 0; i < hands.Length; i++)
            {
                lines.Add(string.Format(CultureInfo.InvariantCulture, "hands {0}", i));
                lines.Add(hands[i].ToString());
            }
            return Lines([.. lines]);
        }

        /// <summary>
        /// Only a part of GameResult, not a message of its own, so it has no kind. It can call the
        /// protected Lines because it is nested in a class derived from BasePayloadEntity.
        /// </summary>
        public sealed class Hand
        {
            public string uuid = "";
            public string hand = "";

            public override string ToString() => Lines("UUID         : " + uuid, "Hand         : " + hand);
        }
    }

    public sealed class Error : BasePayloadEntity
    {
        public string message = "";

        public override JankenType Type => JankenType.Error;

        /// <summary>
        /// These five checks compare the whole text, case included, so at most one is true. Any
        /// other message leaves all five false, and callers need a branch for that.
        /// </summary>
        public bool IsJsonParse => message == "Json parse error";

        public bool IsValidation => message == "Validation error";

        public bool IsInviteTimeout => message == "Invite timeout error";

        public bool IsJankenTimeout => message == "Janken timeout error";

        public bool IsInternalServer => message == "Internal server error";

        public override string ToString() => Lines("Error", "Message       : " + message);
    }
}
