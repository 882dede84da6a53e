/*
 * Pins shared colours and user-facing texts to exact values, so an accidental edit to a constant
 * fails a test. Palette and DialogTexts feed theories that check one constant per row, while the
 * facts cover colour conversion, formats, button lists and protection from changes. A deliberate
 * change to a pinned constant needs the matching expected value changed here as well.
 */
using Veluna.AppCore;

namespace Veluna.Tests.AppCore;

public class ConstantsTests
{
    [Fact]
    public void HtmlColourConversions()
    {
        // HtmlToColor takes six hex digits and gives alpha 1. HtmlToColorAlpha takes eight with
        // alpha in the lowest byte, so 0xFFFFFF00 is white with alpha 0.
        Assert.Equal(new RgbaColor(1, 1, 1, 1), ColorConstants.HtmlToColor(0xFFFFFF));
        Assert.Equal(new RgbaColor(1, 1, 1, 0), ColorConstants.HtmlToColorAlpha(0xFFFFFF00));
        Assert.Equal(ColorConstants.MainColor, ColorConstants.HtmlToColor(0x01ACB7));
    }

    /// <summary>
    /// Expected values are packed as red, green, blue, alpha from the highest byte down. The name
    /// is used just in the failure message. Translucent rows end in something other than FF:
    /// 0x333B6680 has alpha 0x80, which is 128/255 or about 0.502.
    /// </summary>
    public static TheoryData<string, RgbaColor, uint> Palette => new()
    {
        { "VelunaBlack", ColorConstants.VelunaBlack, 0x333333FF },
        { "VelunaWhite", ColorConstants.VelunaWhite, 0xEFEFEFFF },
        { "ColorEarth", ColorConstants.ColorEarth, 0xB6B1ABFF },
        { "MainColor", ColorConstants.MainColor, 0x01ACB7FF },
        { "SubColor1", ColorConstants.SubColor1, 0xD43E5AFF },
        { "SubColor2", ColorConstants.SubColor2, 0xE3B708FF },
        { "AttentionField", ColorConstants.AttentionField, 0xF4DADBFF },
        { "ChatTitleFriend", ColorConstants.ChatTitleFriend, 0xEE5253FF },
        { "PrimaryNegative", ColorConstants.PrimaryNegative.Image, 0x9AA1A2FF },
        { "SecondaryActive", ColorConstants.SecondaryActive.Image, 0xB8CCCDFF },
        { "SecondaryActiveText", ColorConstants.SecondaryActive.Text, 0x4B6367FF },
        { "DateSeparator", ColorConstants.Chat.DateSeparator, 0x333B6680 },
        { "SendFailed", ColorConstants.Chat.SendFailedSeparator, 0xDD353599 },
        { "Online", ColorConstants.Status.Online, 0x36E4B1FF },
        { "Busy", ColorConstants.Status.Busy, 0xDC396CFF },
        { "NoticeOtherText", ColorConstants.Notice.Other.Text, 0x333333FF },
        { "NoticeBug", ColorConstants.Notice.Bug.Image, 0xD43E5AFF },
    };

    [Theory]
    [MemberData(nameof(Palette))]
    public void PaletteMatchesWithinOneUnit(string name, RgbaColor colour, uint rgba)
    {
        float[] got = [colour.R, colour.G, colour.B, colour.A];
        for (int i = 0; i < 4; i++)
        {
            // Shifts by 24, 16, 8 and 0 pick the channels in the order of the array. For
            // 0x01ACB7FF, i = 1 shifts by 16 and leaves 0xAC, so the expected green is 172/255,
            // about 0.675.
            float expected = ((rgba >> (24 - 8 * i)) & 0xFF) / 255f;
            // The tolerance is one step of an 8-bit channel, which lets a constant written as a
            // rounded decimal pass.
            Assert.True(Math.Abs(got[i] - expected) <= 1 / 255f, $"{name} channel {i}");
        }
    }

    [Fact]
    public void TextsAreKeptExactly()
    {
        Assert.Equal("", StringConstants.Popup.ForceCubeMove.Content);
        Assert.Equal("SMS再送信{0}", StringConstants.Dialog.OneTimeCode.Resend);
        // Formatting a sample name pins both the placeholder and the space before the suffix.
        Assert.Equal("山田 さん", string.Format(StringConstants.Login.Cache.NameFormat, "山田"));
        // Only the start and end of this long text are pinned, including the line break and the
        // closing tags; the middle can change without failing here.
        Assert.StartsWith("入力されたアカウントに紐づく電話番号へSMSを送信しました。\n", StringConstants.Dialog.OneTimeCode.Content);
        Assert.EndsWith("<link=\"TIPS\">SMS認証コードが届かないとき</link></u></color></voffset>", StringConstants.Dialog.OneTimeCode.Content);
        Assert.Equal("VelunaID already use", StringConstants.ServerError.Text.ErrorVelunaId);
        Assert.Equal("User name validation error, taboo word", StringConstants.ServerError.Text.ErrorTabooWordInName);
        Assert.Equal('.', StringConstants.Chat.Message.UpdateElement);
        Assert.Equal(["ONLINE", "OFFLINE"], StringConstants.Chat.Player.States);
        Assert.Equal(5, StringConstants.Loading.FakeTaskTitles.Count);
        Assert.Equal("DOWNLOAD...", StringConstants.Loading.Tasks[0].Name);
        Assert.Contains("【", StringConstants.Login.PrivacyPolicy.Content);
    }

    /// <summary>
    /// Each row holds the constant first and the literal second, matching the parameter order of
    /// the theory and not that of Assert.Equal.
    /// </summary>
    public static TheoryData<string, string> DialogTexts => new()
    {
        { StringConstants.ApiError.Retry, "リトライ" },
        { StringConstants.ApiError.BackToTitle, "タイトルに戻る" },
        { StringConstants.ApiError.CommunicationError, "通信エラー" },
        { StringConstants.ApiError.VersionExpired, "正式版がリリースされたため、本バージョンは利用できません。" },
        { StringConstants.ApiError.ConnectionLost, "VELUNAとの通信が切れてしまいました\nインターネット接続を確認してください" },
        { StringConstants.Popup.ForceLogout.Content, "メンテナンス期間に入りました。\nタイトル画面に戻ります。" },
        { StringConstants.Registration.Infomation.Name, "・1～20文字以内で入力してください" },
    };

    [Theory]
    [MemberData(nameof(DialogTexts))]
    public void DialogTextsAreKeptExactly(string actual, string expected)
    {
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void ButtonListsCarryTheirColours()
    {
        IReadOnlyList<ButtonSource> buttons = StringConstants.Login.TermsOfService.ButtonSources;
        // The order is part of the check, since the next lines pick buttons by position: 0
        // declines and 1 accepts.
        Assert.Equal(["同意しない", "同意する"], buttons.Select(b => b.Text));
        Assert.Equal(ColorConstants.SecondaryActive.Image, buttons[0].ButtonColor);
        Assert.Equal(ColorConstants.PrimaryActive.Text, buttons[1].TextColor);
        Assert.Equal("OK", Assert.Single(StringConstants.CacheClear.Success.ButtonSources).Text);
    }

    [Fact]
    public void SharedListsCannotBeChanged()
    {
        // A caller could cast a bare array back and write to its elements. The array needs its own
        // check because it reports IsReadOnly as true through IList<string>, so the next assertion
        // alone would let it pass.
        Assert.False(StringConstants.Setting.Titles is string[]);
        // Passes when the object is no IList<string> at all, or when it is one that reports itself
        // read-only.
        Assert.True(StringConstants.Setting.Titles is not IList<string> list || list.IsReadOnly);
    }
}
