/*
 * Produces a repeatable chat from a message count alone, plus the name, time and date lookups its
 * rows need. Build derives sender, text and time of each message from its position, so the same
 * count gives the same rows. Own makes the one row that follows an existing slice. LocalDay
 * decides where Build puts date lines and also keys the DateText cache, so a separator and its
 * label agree on the day. Times are Unix milliseconds read at a fixed UTC+9, whatever the
 * machine's zone.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Desktop.Gallery;

/// <summary>The gallery's chat: a few members talking over three days, with a date line at each new day.</summary>
internal static class GalleryChat
{
    public const string OwnName = "あなた";
    public const string LastMessage = "また明日、キューブで会おうね。おやすみ！";
    public const string FirstMessage = "キューブチャットへようこそ！ここではみんなと自由に話せます。";

    public sealed record Member(string Name, string Initial, Color Color);

    public static readonly Member[] Members =
    [
        new("ミナト", "ミ", Color.FromBytes(0x5B, 0x8D, 0xEF)),
        new("ハルカ", "ハ", Color.FromBytes(0xEF, 0x7A, 0x8C)),
        new("ソウタ", "ソ", Color.FromBytes(0x6C, 0xC2, 0x8B)),
        new("ユイ", "ユ", Color.FromBytes(0xF2, 0xA5, 0x4A)),
        new("レン", "レ", Color.FromBytes(0x9B, 0x7B, 0xE0)),
    ];

    private static readonly string[] Lines =
    [
        "おはよう！今日もキューブに来たよ",
        "みんなで広場に集まろう",
        "さっきのじゃんけん、三連勝した！",
        "新しいアバターかわいいね",
        "ありがとう！さっそく着替えてみた",
        "今夜九時からイベントがあるみたい。参加する人いる？一緒に行けたらうれしいな",
        "行く行く！",
        "ちょっと遅れるかも。先に始めてて",
        "了解〜",
        "噴水の前で待ってるね",
        "このキューブ、夕方になると景色がすごくきれいなんだよ。空の色がだんだん変わっていって、ついしばらく眺めちゃう",
        "わかる、あの時間帯好き",
        "フレンド申請送ったよ",
        "承認した！これからよろしくね",
        "今日は何して遊ぶ？",
        "かくれんぼしようよ",
        "いいね、じゃあ私が鬼やる",
        "見つけた！",
        "はやすぎる笑",
        "週末は何時ごろいる？",
        "土曜の午後ならずっといるよ",
        "音楽の音量を少し下げたら、みんなの声が聞きやすくなった",
        "スタンプ集め、あと二つでコンプリート",
        "すごい！がんばって",
        "ねえ、あの丘の上まで競争しない？",
        "負けないよ",
        "今日はありがとう、楽しかった",
        "こちらこそ！また遊ぼう",
        "新しい人が来たみたい。こんにちは！",
        "はじめまして、よろしくお願いします",
    ];

    /// <summary>
    /// Spells out the nine hours instead of using Zone: static fields initialise in textual order,
    /// so Zone further down would still be zero here.
    /// </summary>
    private static readonly long Start = new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.FromHours(9)).ToUnixTimeMilliseconds();

    /// <summary>The members' chat with a date line before each day's first message; <paramref name="messages"/> messages in all.</summary>
    public static EntitySlice<ChatKey, IChatScrollEntity> Build(int messages)
    {
        // Separators and messages take their numbers from the one index counter, so the rows stay
        // in a single sequence without gaps. A count of zero gives an empty slice.
        var table = new EntityTable<ChatKey, IChatScrollEntity>();
        var index = 0;
        // No real day equals this value, so the first message gets a date line before it.
        var lastDay = long.MinValue;
        for (var i = 0; i < messages; i++)
        {
            // Evenings are busier than mornings: a few minutes between lines, a long gap overnight.
            var time = Start + i * 8L * 60_000 + (i * 7919L % 5) * 60_000;
            // With a single message both first and last are true, and the conditionals below test
            // first before last, so it shows FirstMessage from Members[0]. Own messages fall on 3,
            // 8, 13 and so on, but not on either end.
            var first = i == 0;
            var last = i == messages - 1;
            var own = !first && !last && i % 5 == 3;
            // The added quotient shifts the cycle so that senders and texts do not repeat in
            // lockstep. For i = 7 the member is (21 + 1) % 5 = 2 and the text is (77 + 2) % 30 =
            // 19.
            var member = Members[(i * 3 + i / 7) % Members.Length];
            var name = own ? OwnName : first ? Members[0].Name : last ? Members[1].Name : member.Name;
            var text = first ? FirstMessage : last ? LastMessage : Lines[(i * 11 + i / 3) % Lines.Length];
            // The id follows the version 7 layout: milliseconds in the top 48 bits, then the
            // version digit 7. The low half is i, which keeps ids distinct even at equal times.
            var message = new CubeChatMessageEntity(new UUIDV7(((ulong)time << 16) | 0x7000, (ulong)i), new UUIDV4((ulong)i % 6, 1), name, 1, text, time, time);
            var day = LocalDay(time);
            // Message 112 falls at 899 minutes after nine, 23:59, and message 113 at 906, 00:06
            // the next day, so a separator goes between them as row 114.
            if (day != lastDay)
            {
                lastDay = day;
                table.TryAdd(new ChatScrollSeparatorEntity(index++, message));
            }
            table.TryAdd(new ChatScrollMessageEntity(index++, message));
        }
        // Made from a table, so the slice may hold more rows than it would take one by one.
        return new EntitySlice<ChatKey, IChatScrollEntity>(table);
    }

    /// <summary>A message the user sends now, after the last row.</summary>
    public static ChatScrollMessageEntity Own(EntitySlice<ChatKey, IChatScrollEntity> source, string text)
    {
        // The source must have at least one row. The new time is one minute after that row, not
        // the clock's time, and no date line is made even if the minute crosses midnight.
        var last = source[source.Count - 1];
        var time = last.Unix() + 60_000;
        var message = new CubeChatMessageEntity(new UUIDV7(((ulong)time << 16) | 0x7000, (ulong)source.Count), new UUIDV4(9, 1), OwnName, 1, text, time, time);
        return new ChatScrollMessageEntity(last.GetPrimaryKey().Index + 1, message);
    }

    /// <summary>
    /// Matches the exact name and returns null when there is none, which includes OwnName, as the
    /// user is not in Members.
    /// </summary>
    public static Member? FindMember(string name)
    {
        foreach (var m in Members)
            if (m.Name == name) return m;
        return null;
    }

    private static readonly TimeSpan Zone = TimeSpan.FromHours(9);
    /// <summary>
    /// One slot per minute of the day, filled by TimeText on demand. 21:05 is slot 21 * 60 + 5 =
    /// 1265.
    /// </summary>
    private static readonly string[] Clock = new string[24 * 60];
    private static readonly Dictionary<long, string> Dates = new();
    /// <summary>
    /// Starts with Sunday because DateText indexes it with DayOfWeek, where Sunday is 0.
    /// </summary>
    private static readonly string[] Weekdays = ["日", "月", "火", "水", "木", "金", "土"];

    /// <summary>
    /// Whole days since 1970 in UTC+9. The division truncates toward zero, so times are expected to
    /// be from 1970 onwards.
    /// </summary>
    private static long LocalDay(long unix) => (unix + (long)Zone.TotalMilliseconds) / 86_400_000;

    /// <summary>"21:05", made once per minute of the day so rebinding rows allocates nothing.</summary>
    public static string TimeText(long unix)
    {
        var minute = (int)((unix + (long)Zone.TotalMilliseconds) / 60_000 % (24 * 60));
        return Clock[minute] ??= $"{minute / 60}:{minute % 60:00}";
    }

    /// <summary>"12月27日（日）".</summary>
    public static string DateText(long unix)
    {
        var day = LocalDay(unix);
        if (Dates.TryGetValue(day, out var text)) return text;
        var date = DateTimeOffset.FromUnixTimeMilliseconds(unix).ToOffset(Zone);
        text = $"{date.Month}月{date.Day}日（{Weekdays[(int)date.DayOfWeek]}）";
        Dates[day] = text;
        return text;
    }
}
