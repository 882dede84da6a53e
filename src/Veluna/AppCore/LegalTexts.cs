/*
 * Three compile-time string constants, so showing a text needs no file read and cannot fail on a
 * missing resource. Line breaks are written as "\n", not the platform's newline, and a blank line
 * is an empty "\n" entry between two others. The last line of each text has no break after it, so
 * a text joined on behind one must bring its own.
 */
namespace Veluna.AppCore;

/// <summary>The legal texts shown by the licence, privacy and terms dialogs; the operator supplies the final wording.</summary>
internal static class LegalTexts
{
    // One line a paragraph: the panel that shows it wraps the lines to its own width.
    public const string LicenseText =
        "MIT License\n" +
        "\n" +
        "Copyright (c) Veluna\n" +
        "\n" +
        "Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated " +
        "documentation files (the \"Software\"), to deal in the Software without restriction, including without limitation " +
        "the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the Software, and to " +
        "permit persons to whom the Software is furnished to do so, subject to the following conditions:\n" +
        "\n" +
        "The above copyright notice and this permission notice shall be included in all copies or substantial portions of " +
        "the Software.\n" +
        "\n" +
        "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO " +
        "THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE " +
        "AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, " +
        "TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE " +
        "SOFTWARE.";

    /// <summary>
    /// Four sections, each a heading in 【】, one body line and a blank line before the next heading.
    /// The second section names the data collected (ID, e-mail address, phone number, date of birth
    /// and what users say in the service), so a change in what is collected touches this wording.
    /// </summary>
    public const string PrivacyPolicyText =
        "【はじめに】\n" +
        "本プライバシーポリシーは、VELUNAにおける利用者情報の取り扱いについて定めるものです。\n" +
        "\n" +
        "【取得する情報】\n" +
        "VELUNA ID、メールアドレス、電話番号、生年月日、およびサービス内での発言を取得します。\n" +
        "\n" +
        "【利用目的】\n" +
        "取得した情報は、本サービスの提供、本人確認、お問い合わせへの対応のために利用します。\n" +
        "\n" +
        "【お問い合わせ】\n" +
        "本ポリシーに関するお問い合わせは、運営者までご連絡ください。";

    /// <summary>
    /// The article numbers are typed into the headings: inserting an article means renumbering the
    /// later ones by hand.
    /// </summary>
    public const string TermsOfServiceText =
        "【第1条 適用】\n" +
        "本規約は、VELUNAの利用に関する条件を定めるものです。\n" +
        "\n" +
        "【第2条 禁止事項】\n" +
        "利用者は、他の利用者への迷惑行為、法令に反する行為を行ってはなりません。\n" +
        "\n" +
        "【第3条 規約の変更】\n" +
        "運営者は、必要に応じて本規約を変更できるものとします。";
}
