/*
 * Checks the presenter's two text helpers, address masking and code refusal messages, as plain
 * static calls with no screen or host.
 */
using Veluna.Infrastructure.Api;
using Veluna.Presentation.Screen.Title.ForgetAccount;

namespace Veluna.Tests.Presentation.Screen.Title.ForgetAccount;

public sealed class RecoveryTextTests
{
    /// <summary>
    /// Each hidden character becomes one star: "abcdef" gives "ab****" and "abc" gives "ab*". Names
    /// of two characters or fewer have nothing to hide, text without an at sign comes back
    /// unchanged, and null becomes the empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdef@example.jp", "ab****@example.jp")]
    [InlineData("abc@x", "ab*@x")]
    [InlineData("ab@example.jp", "ab@example.jp")]
    [InlineData("a@example.jp", "a@example.jp")]
    [InlineData("@example.jp", "@example.jp")]
    [InlineData("no-at-sign", "no-at-sign")]
    [InlineData(null, "")]
    public void Only_the_first_two_characters_before_the_at_sign_stay(string? address, string masked)
    {
        Assert.Equal(masked, ForgetAccountViewPresenter.MaskAddress(address));
    }

    /// <summary>
    /// None shares the message of LimitOver, so a failure without a specific status still tells the
    /// user to wait.
    /// </summary>
    [Theory]
    [InlineData(ResponseCodeTypes.BadRequest, "入力したコードが間違っています。")]
    [InlineData(ResponseCodeTypes.TimeOut, "入力したコードはタイムアウトとなりました。\n前画面に戻り、改めてコードを取得してください。")]
    [InlineData(ResponseCodeTypes.Authorization, "入力したコードが間違っています。")] // the server's answer to a wrong code
    [InlineData(ResponseCodeTypes.LimitOver, "時間を空けてからお試しください。\n前画面に戻り、改めてコードを取得してください。")]
    [InlineData(ResponseCodeTypes.None, "時間を空けてからお試しください。\n前画面に戻り、改めてコードを取得してください。")]
    public void A_refused_code_is_named_by_its_status(ResponseCodeTypes status, string message)
    {
        Assert.Equal(message, ForgetAccountViewPresenter.CodeMessage(status));
    }
}
