/*
 * Pins the lookup that turns a field index and a rule code into the text shown beside that
 * registration field. One code means different things per field: code 1 is an empty box for field
 * 0 but an unselected item for field 7. Codes with no entry, such as 9, give an empty string
 * instead of an exception.
 */
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Tests.Presentation.Screen.Title.Registration;

public sealed class RegistrationFieldMessageTests
{
    [Theory]
    [InlineData(0, 1, "", "入力欄が空欄です")]
    [InlineData(0, 2, "abc", "文字数が不足しています")]
    [InlineData(0, 2, "abcdefghijklmnopqrstu", "文字数が多すぎます")]
    [InlineData(0, 3, "", "使用できない文字が含まれています")]
    [InlineData(1, 2, "Short-1", "文字数が不足しています")]
    [InlineData(1, 3, "", "大文字が1つ以上必要です")]
    [InlineData(1, 6, "", "記号が1つ以上必要です")]
    [InlineData(2, 7, "", "パスワードが一致しません")]
    [InlineData(2, 5, "", "数字が1つ以上必要です")]
    [InlineData(3, 1, "", "メールアドレスを入力してください")]
    [InlineData(4, 1, "", "西暦の年/月/日で入力してください")]
    [InlineData(4, 2, "", "不正な年月日です")]
    [InlineData(4, 3, "", "未来の年月日は使用できません")]
    [InlineData(5, 1, "", "11桁の携帯電話番号を入力してください")]
    [InlineData(6, 2, "", "VELUNA NAMEの要件を満たしていません")]
    [InlineData(7, 1, "", "項目が未選択です")]
    [InlineData(0, 9, "", "")]
    [InlineData(4, 9, "", "")]
    public void Each_field_names_its_fault(int field, int code, string text, string message)
    {
        // The same text fills all three boxes because code 2 picks its message by length: for
        // field 0, 3 characters are too few and 21 too many.
        var form = new RegistrationViewStore { VelunaId = text, Password = text, RePassword = text };

        Assert.Equal(message, RegistrationViewPresenter.FieldMessage(field, code, form));
    }
}
