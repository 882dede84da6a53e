/*
 * Supplies the wording of the client's dialogs, forms, menus and notices, grouped in nested
 * classes by the screen or feature that shows it; it holds data and no logic. Single texts are
 * const, so the compiler copies them into the code that uses them, and an assembly built
 * separately shows a changed text only after a rebuild. Lists cannot be const: they are static
 * readonly, created when their class is initialised and then shared by all readers. Two-button
 * lists put the declining or leaving answer first in SecondaryActive and the accepting or retrying
 * one second in PrimaryActive; one-button lists use PrimaryActive.
 */
namespace Veluna.AppCore;

/// <summary>
/// Every user-facing text. "\n" is a line break and angle-bracket tags are rich-text markup. Texts matched
/// against server replies are kept exactly as the server sends them.
/// </summary>
public static class StringConstants
{
    // Both legal pages ask the same question; the list is read-only, so they share it.
    private static readonly IReadOnlyList<ButtonSource> AgreementButtons =
    [
        new() { Text = "同意しない", Color = ColorConstants.SecondaryActive },
        new() { Text = "同意する", Color = ColorConstants.PrimaryActive },
    ];

    public static class Dialog
    {
        public static class Credit
        {
            public const string Title = "クレジット";
            public const string Content = "クレジット文言を書いていくところ";
        }

        public static class License
        {
            public const string Title = "ライセンス";
            /// <summary>
            /// A const can only be set from another const, so LegalTexts.LicenseText has to stay
            /// one. The privacy policy and terms texts under Login depend on LegalTexts in the same
            /// way; loading a legal text at run time would mean giving up const here too.
            /// </summary>
            public const string Content = LegalTexts.LicenseText;
        }

        public static class OneTimeCode
        {
            public const string Title = "2ファクタ認証";
            /// <summary>
            /// TIPS is the link id that the code handling a tap on the underlined words receives,
            /// so it has to match there. It is an identifier inside the text and must survive
            /// translation; the same id is used in ForgetAccount.Code.Content and
            /// ForgetAccount.ResetPassword.Content.
            /// </summary>
            public const string Content = "入力されたアカウントに紐づく電話番号へSMSを送信しました。\nメッセージ内に記載されている認証コードを入力してください。\n<b>※入力された情報に誤りがあった場合には<color=red>SMS認証コード</color>が届きません。</b>\n<voffset=-13.5><color=#9f7d55><u><link=\"TIPS\">SMS認証コードが届かないとき</link></u></color></voffset>";
            /// <summary>
            /// A format string: pass it through string.Format, or the braces show on screen. No
            /// space stands before the placeholder, so the argument brings its own separator or
            /// brackets: "(30)" gives "SMS再送信(30)", and an empty argument leaves the bare label.
            /// </summary>
            public const string Resend = "SMS再送信{0}";

            public static class Attention
            {
                public const string Network = "通信に失敗しました";
                public const string WrongCode = "入力したコードが間違っています";
                public const string TimeOut = "入力された認証コードの有効期限が切れています";
                public const string LimitOver = "時間を空けて再度お試し下さい";
            }

            public static class Tips
            {
                /// <summary>
                /// Ends with two line breaks, so the first entry of Contents can be appended
                /// directly and still has a blank line above it.
                /// </summary>
                public const string Header = "SMSが届いていない場合\n\n";
                /// <summary>
                /// The first entry ends without a line break and the second ends with one, so code
                /// that joins them has to put its own break between them. The same two sentences
                /// are written out again in both Code.Tips texts under ForgetAccount, and a change
                /// of wording has to be made there as well.
                /// </summary>
                public static readonly IReadOnlyList<string> Contents =
                [
                    "通信環境の良い場所で再送信をおこなってください。",
                    "お使いの端末でSMSの受信がブロックされている\n可能性があります。\n",
                ];
            }
        }
    }

    public static class Loading
    {
        /// <summary>
        /// The list is read-only but its ProgressSource is not: SetValue moves the one shared
        /// instance for every subscriber. The 0f applies only when the list is created. After
        /// SetValue(1f), a later subscriber gets 1 at once, so a new run that should start from
        /// empty has to set the value back to 0 first.
        /// </summary>
        public static readonly IReadOnlyList<ProgressSource> Tasks = [new ProgressSource("DOWNLOAD...", ColorConstants.HtmlToColor(0x00DAD1), 0f)];
        /// <summary>
        /// Plain texts with no progress value, unlike the entries of Tasks, so nothing in this list
        /// can report how far a download has come.
        /// </summary>
        public static readonly IReadOnlyList<string> FakeTaskTitles =
        [
            "交通整理をしています...",
            "入場ゲートをチェックしています...",
            "今日のお天気を確認中...",
            "スタッフが忙しく走り回っています...",
            "街の安全を確認中...",
        ];
        public static readonly IReadOnlyList<TipsCarouselCellData> Tips =
        [
            new() { Content = "VELUNAの世界は\nみなさんのヴェルナとヴェルナを\nつなげるお手伝いをしています" },
            new() { Content = "なかまとお喋りしたり\n一緒に街を探検したり...\nもちろん、ひとりでまったり、もいいですね！" },
        ];

        /// <summary>The question over the progress loading when the content did not all arrive.</summary>
        public static class DownloadFailed
        {
            /// <summary>
            /// Taken from ApiError, so an edit there also changes this title, Startup.ContentTitle
            /// and Startup.ServersTitle together. Chat.Title.FriendUnreachable has the same wording
            /// as a literal of its own and does not follow.
            /// </summary>
            public const string Title = ApiError.CommunicationError;
            public const string Content = "データをダウンロードできませんでした。\n通信環境の良い場所で、もう一度お試しください。";
            /// <summary>
            /// An identifier, not wording, so it stays as it is when texts are edited or
            /// translated. It differs from Realtime.ConnectionLostDialogId, which lets the two
            /// prompts be told apart by id.
            /// </summary>
            public const string DialogId = "DownloadFailed";

            /// <summary>
            /// A ButtonSource carries only a text and colours, no action, so the reader has to link
            /// each button to its effect by position or text: index 0 goes back to the title, index
            /// 1 retries. Swapping the entries without changing that reader would swap the effects.
            /// </summary>
            public static readonly IReadOnlyList<ButtonSource> ButtonSources =
            [
                new() { Text = ApiError.BackToTitle, Color = ColorConstants.SecondaryActive },
                new() { Text = ApiError.Retry, Color = ColorConstants.PrimaryActive },
            ];
        }
    }

    public static class Login
    {
        public static class Attention
        {
            public const string BadRequestLogin = "IDもしくはパスワードが正しくありません";
            public const string AlreadyLoginException = "既にログインされています";
            public const string MaintenanceException = "メンテナンス中です";
            public const string AnyExceptionLogin = "エラーが発生しました";
            public const string VelunaIdIsNull = "VELUNA IDが空欄です";
            public const string PasswordIsNull = "パスワードが空欄です";
            /// <summary>
            /// The limits are inclusive: 4 and 20 characters pass, 3 and 21 do not. The numbers are
            /// only words here, so changing a limit means changing the check itself and also the
            /// separate too-short and too-long texts below, DeleteAccount.Attention, and the hints
            /// and explanations under Registration.
            /// </summary>
            public const string VelunaIdWordRange = "IDは4文字以上20文字以下である\n必要があります";
            public const string PasswordWordRange = "PWは10文字以上20文字以下である\n必要があります";
            public const string VelunaIdTooShort = "IDは4文字以上である\n必要があります";
            public const string VelunaIdTooLong = "IDは20文字以下である\n必要があります";
            /// <summary>
            /// Names only the limit that was missed: a 9-character password calls for this text and
            /// a 21-character one for PasswordTooLong, while PasswordWordRange states both ends at
            /// once.
            /// </summary>
            public const string PasswordTooShort = "PWは10文字以上である\n必要があります";
            public const string PasswordTooLong = "PWは20文字以下である\n必要があります";
            public const string CacheNotSaved = "ログイン情報を保存できませんでした\nもう一度お試しください";
            /// <summary>
            /// The condition is one or more, despite the name: a single capital letter is enough.
            /// The lower-case, digit and symbol texts below work the same way.
            /// </summary>
            public const string MoreThanUpper = "大文字が1つ以上必要です";
            public const string MoreThanLower = "小文字が1つ以上必要です";
            public const string MoreThanDigit = "数字が1つ以上必要です";
            public const string MoreThanSpecial = "記号が1つ以上必要です";
            public const string BadInputString = "使用できない文字が含まれています";
            public const string NotFoundCache = "ログインキャッシュを\n見つけられませんでした";
            /// <summary>
            /// Differs from NotFoundCache: here a saved login existed but is no longer accepted, so
            /// the text asks for the password instead of another try with the same saved data.
            /// </summary>
            public const string SavedLoginRefused = "保存されたログイン情報が使えなくなりました\nパスワードを入力してログインしてください";
            public const string Unreachable = "サーバーに接続できません\n通信環境を確認して、もう一度お試しください";
        }

        public static class Birthday
        {
            public const string Title = "Birthday";
            public const string Content = "誕生日を入力してください。";
        }

        public static class Cache
        {
            /// <summary>
            /// Has a space between the name and さん, while the formats under GUI have none, so the
            /// same user reads "ABC さん" here and "ABCさん" there.
            /// </summary>
            public const string NameFormat = "{0} さん";
            public static readonly IReadOnlyList<string> Contents =
            [
                "こんにちは！",
                "こんばんは！",
                "おかえりなさい！",
            ];
            public const string Button = "CUBEにでかける！";
        }

        public static class VelunaId
        {
            public const string Title = "VELUNA ID";
            public const string Content = "VELUNA空間内で使用されるIDです。";
        }

        public static class Email
        {
            public const string Title = "Email";
            public const string Content = "登録に使用するメールアドレスです。\n同じアドレスで\n新しいアカウントを作ることはできません。";
        }

        public static class Input
        {
            public const string InputIdTitle = "ID";
            public const string InputPWTitle = "PW";
            public const string LoginAttention = "IDかパスワードが間違っています";
            public const string LoginButton = "LOGIN";
            public const string ForgetAccount = "ID・PWを忘れた人はこちら";
            public const string NewAccount = "アカウント新規登録";
        }

        public static class Name
        {
            public const string Title = "Name";
            public const string Content = "VELUNA空間内で使用される名前です。\n不特定多数の人が閲覧できる\n名前にしてください。";
        }

        public static class Password
        {
            public const string Title = "Password";
            public const string Content = "作成するアカウントにログインするための\nパスワードです。\n忘れないようにしてください。\n以下の条件を満たす必要があります。\n・半角英字(小文字)1文字以上\n・半角英字(大文字)1文字以上\n・半角数字1文字以上\n・半角記号1文字以上\n・合計10文字以上";
        }

        public static class PhoneNumber
        {
            public const string Title = "PhoneNumber";
            public const string Content = "登録に使用する電話番号です。\n同じ電話番号で\n新しいアカウントを作ることはできません。";
        }

        public static class PrivacyPolicy
        {
            public const string Title = "プライバシーポリシー";
            public const string Content = LegalTexts.PrivacyPolicyText;
            /// <summary>
            /// The same list instance as TermsOfService.ButtonSources, so an edit to
            /// AgreementButtons reaches both pages. Reading it first initialises the outer class,
            /// whose own initialiser reads nothing from the nested classes, so the two cannot wait
            /// on each other.
            /// </summary>
            public static readonly IReadOnlyList<ButtonSource> ButtonSources = AgreementButtons;
        }

        public static class RePassword
        {
            public const string Title = "RePassword";
            public const string Content = "パスワードを再入力してください。";
        }

        public static class TermsOfService
        {
            public const string Title = "利用規約";
            public const string Content = LegalTexts.TermsOfServiceText;
            public static readonly IReadOnlyList<ButtonSource> ButtonSources = AgreementButtons;
        }
    }

    public static class Registration
    {
        public const string Title = "新規登録";
        public const string Back = "戻る";

        public static class Agreement
        {
            public const string TermsOfService = "利用規約";
            public const string PrivacyPolicy = "プライバシーポリシー";
            public const string Description = "利用規約・プライバシーポリシーをご確認ください";
        }

        public static class Button
        {
            public const string Confirmation = "確認";
            public const string Registration = "登録";
        }

        /// <summary>What the form says when the sign-up does not go through.</summary>
        public static class Attention
        {
            public const string SignupFailed = "登録できませんでした";
            /// <summary>
            /// By this point the account exists and only the login after it failed. The text
            /// therefore sends the user to the login screen; asking for another sign-up would run
            /// into the rule that an address or phone number can be registered only once.
            /// </summary>
            public const string LoginFailed = "登録は完了しましたが、ログインできませんでした\nログイン画面からログインしてください";
            public static readonly IReadOnlyList<ButtonSource> OkButtonSources =
            [
                new() { Text = "OK", Color = ColorConstants.PrimaryActive },
            ];
        }

        /// <summary>The rows' titles and hints.</summary>
        public static class Input
        {
            public const string VelunaId = "ID";
            public const string Password = "PW";
            public const string RePassword = "PW（確認用）";
            public const string Email = "MAIL";
            public const string Birthday = "BIRTHDAY";
            public const string PhoneNumber = "TEL";
            public const string Name = "NAME";
            public const string Gender = "GENDER";
            /// <summary>
            /// A hint shows a limit but does not enforce it. The ranges in these hints appear again
            /// in the longer Infomation texts, so both have to change together with the check.
            /// </summary>
            public const string VelunaIdHint = "半角英数字 4～20文字";
            public const string PasswordHint = "10～20文字";
            public const string EmailHint = "example@veluna.jp";
            public const string PhoneNumberHint = "ハイフンなし11桁";
            public const string NameHint = "1～20文字";
            /// <summary>
            /// The entries are bare strings, so a choice is known only by its position or wording:
            /// 0, 1 and 2 in this order. Add or reorder entries only together with the code that
            /// turns the choice into a stored or sent value.
            /// </summary>
            public static readonly IReadOnlyList<string> Genders = ["男性", "女性", "回答しない"];
        }

        /// <summary>
        /// Longer explanations of the rules for the three fields that have their own format: ID,
        /// password and name. They spell out what the short hints in Input leave out, such as the
        /// hyphen and underscore allowed in an ID.
        /// </summary>
        public static class Infomation
        {
            public const string VelunaId = "・4～20文字以内で入力してください\n・半角英数字、ハイフン(-)、アンダーバー(_)を\n使用することが出来ます";
            public const string Password = "パスワードは以下の条件を\nすべて満たす必要があります\n・合計10文字以上20文字以下\n・半角英字（小文字）1文字以上\n・半角英字（大文字）1文字以上\n・半角数字1文字以上\n・半角記号1文字以上";
            public const string Name = "・1～20文字以内で入力してください";
        }
    }

    /// <summary>
    /// The question comes first, then one of three results: Failed, NoCache or Success. All three
    /// results announce that the app restarts and offer only OK, so whatever closes them has to
    /// restart in each case, and a change to that behaviour touches all three texts.
    /// </summary>
    public static class CacheClear
    {
        public const string Title = "キャッシュクリア";
        /// <summary>
        /// The second line promises that user data is kept. Whatever is cleared after this question
        /// has to stay within that promise.
        /// </summary>
        public const string Content = "アプリ内のキャッシュをクリアします。\n<color=#b6b1ab>※ユーザーデータは削除されません</color>";
        public static readonly IReadOnlyList<ButtonSource> ButtonSources =
        [
            new() { Text = "キャンセル", Color = ColorConstants.SecondaryActive },
            new() { Text = "キャッシュクリアする", Color = ColorConstants.PrimaryActive },
        ];

        public static class Failed
        {
            public const string Title = "キャッシュクリア";
            public const string Content = "キャッシュのクリアに失敗しました。\nアプリを再起動します。";
            public static readonly IReadOnlyList<ButtonSource> ButtonSources =
            [
                new() { Text = "OK", Color = ColorConstants.PrimaryActive },
            ];
        }

        public static class NoCache
        {
            /// <summary>
            /// Covers the case where there was nothing left to delete. It is worded apart from
            /// Failed so that an empty cache is not reported as an error.
            /// </summary>
            public const string Title = "キャッシュクリア";
            public const string Content = "キャッシュは既に削除されています。\nアプリを再起動します。";
            public static readonly IReadOnlyList<ButtonSource> ButtonSources =
            [
                new() { Text = "OK", Color = ColorConstants.PrimaryActive },
            ];
        }

        public static class Success
        {
            public const string Title = "キャッシュクリア";
            public const string Content = "キャッシュをクリアしました。\nアプリを再起動します。";
            public static readonly IReadOnlyList<ButtonSource> ButtonSources =
            [
                new() { Text = "OK", Color = ColorConstants.PrimaryActive },
            ];
        }
    }

    public static class ForgetAccount
    {
        /// <summary>
        /// Index 0 is the forgotten ID and index 1 the forgotten password, the same order as the Id
        /// and Password classes below that hold the texts of each route.
        /// </summary>
        public static readonly IReadOnlyList<string> Headers =
        [
            "IDを忘れた",
            "PWを忘れた",
        ];
        public const string Button = "送信する";
        public const string Return = "ログイン画面に戻る";

        public static class Attention
        {
            public const string NotFoundMailAddress = "入力したメールアドレスのアカウントは存在しません";
            public const string BirthdayIsNull = "誕生日を選択してください";
            /// <summary>
            /// Carries the same wording as Code.Attention but as a separate literal, so the two
            /// have to be edited together. Dialog.OneTimeCode.Attention.WrongCode differs by the
            /// final full stop, which matters if texts are ever compared.
            /// </summary>
            public const string BadCodeException = "入力したコードが間違っています。";
            public const string TimeoutException = "入力したコードはタイムアウトとなりました。改めてコードを取得してください。";
        }

        public static class Code
        {
            public const string Title = "認証コード入力";
            /// <summary>
            /// The four digits are stated only in words; the length the input accepts is decided
            /// elsewhere and has to agree. The TIPS link leads to help on a missing SMS, for which
            /// Id.Code.Tips and Password.Code.Tips hold the wording.
            /// </summary>
            public const string Content = "SMSに届いた4桁の認証コードを入力してください。\n<color=#9f7d55><u><link=\"TIPS\">SMS認証コードが届かないとき</link></u></color>";
            public const string Attention = "入力したコードが間違っています。";
            /// <summary>
            /// Tells the user to go back to the previous screen for a new code, so it fits only
            /// where such a screen exists. ForgetAccount.Attention.TimeoutException reports the
            /// same expiry without mentioning a screen.
            /// </summary>
            public const string TimeOut = "入力したコードはタイムアウトとなりました。\n前画面に戻り、改めてコードを取得してください。";
            public const string LimitOver = "時間を空けてからお試しください。\n前画面に戻り、改めてコードを取得してください。";
        }

        public static class Id
        {
            public const string Title = "登録情報入力";
            /// <summary>
            /// Does not say whether the address is unknown or the birthday does not fit it.
            /// Password.Attention does the same for the address and ID, so neither message reveals
            /// which half was wrong.
            /// </summary>
            public const string Attention = "入力したメールアドレス、誕生日のアカウントは存在しない、\nもしくはメールアドレスと誕生日の組み合わせが一致しません";
            public const string Content = "入力されたアカウントに紐づく電話番号へ\n2ファクタ認証用コードをSMSにて送信します。\n入力後、「送信する」ボタンを押してください。";

            public static class Code
            {
                public const string Tips = "SMS認証コードが届いていない場合\n\n通信環境の良い場所で再送信をおこなってください。\nお使いの端末でSMSの受信がブロックされている\n可能性があります。";
            }
        }

        public static class IdResult
        {
            public const string Title = "認証完了";
            /// <summary>
            /// The ID goes on a line of its own above the sentence: "abcd" gives "abcd", a line
            /// break, then "のVELUNA IDはこちらです。". Without string.Format the user would see the braces
            /// instead of the ID.
            /// </summary>
            public const string Content = "{0}\nのVELUNA IDはこちらです。";
            public const string Button = "ログイン画面に戻る";
        }

        public static class InputItem
        {
            public const string NewPasswordTitle = "新しいPW";
            public const string NewRePasswordTitle = "新しいPW（確認用）";
            public const string MailTitle = "MAIL";
            public const string IdTitle = "ID";
            public const string BirthdayTitle = "BIRTHDAY";
        }

        public static class Password
        {
            public const string Title = "メールアドレス・ID入力";
            public const string Attention = "入力したメールアドレス、IDのアカウントは存在しない、\nもしくはメールアドレスとIDの組み合わせが一致しません";
            public const string Content = "入力されたアカウントに紐づく電話番号へ\n2ファクタ認証用コードをSMSにて送信します。\n入力後、「送信する」ボタンを押してください。";
            /// <summary>
            /// The 30% line height covers just the one line break after it, which narrows the gap
            /// under the heading; 114% then takes over for the list. Moving a break across these
            /// tags changes the spacing, not only the text.
            /// </summary>
            public const string Tips = "パスワードは以下をすべて\n満たしている必要があります<line-height=30%>\n<line-height=114%><indent=1.5><color=#DD3535>\n合計10文字以上20文字以下\n半角英字（小文字）1文字以上\n半角英字（大文字）1文字以上\n半角数字1文字以上\n半角記号1文字以上</color></indent></line-height>";

            public static class Code
            {
                public const string Tips = "SMS認証コードが届いていない場合\n\n通信環境の良い場所で再送信をおこなってください。\nお使いの端末でSMSの受信がブロックされている\n可能性があります。";
            }
        }

        public static class PasswordResult
        {
            public const string Content = "おつかれさまでした！\nパスワードの再設定が完了しました。";
        }

        public static class ResetPassword
        {
            public const string Title = "PW再設定フォーム";
            public const string Description = "パスワードを再設定します。\n新しいパスワードは以前と異なるものにする必要があります。";
            /// <summary>
            /// Here the TIPS link stands for the password policy, not for SMS help as in
            /// Code.Content. A tap handler shared by both screens cannot decide by the id alone and
            /// has to know which screen it serves.
            /// </summary>
            public const string Content = "<color=#9f7d55><u><link=\"TIPS\">パスワードポリシー</link></u></color>";
            public const string Attention = "パスワードポリシーに準じた文字種・文字数を使用してください";
        }
    }

    public static class DeleteAccount
    {
        public const string Title = "ユーザーデータ削除";
        public const string Description = "登録されているユーザーデータの削除を行います。\n削除するアカウントの情報を入力してください。";
        public const string Button = "データ削除";
        public const string Back = "戻る";
        public const string Approved = "ユーザーデータの削除申請が完了しました。\n\nまたいつでも遊びにきてくださいね！";
        public const string ToLogin = "ログイン画面に戻る";

        /// <summary>
        /// Each text here is also in Login.Attention with the same wording, as separate literals,
        /// so a change to the ID or password rules has to be made in both. Only the combined range
        /// texts exist here, with no separate too-short or too-long version.
        /// </summary>
        public static class Attention
        {
            public const string AnyExceptionLogin = "エラーが発生しました";
            public const string VelunaIdIsNull = "VELUNA IDが空欄です";
            public const string PasswordIsNull = "パスワードが空欄です";
            public const string VelunaIdWordRange = "IDは4文字以上20文字以下である\n必要があります";
            public const string PasswordWordRange = "PWは10文字以上20文字以下である\n必要があります";
            public const string MoreThanUpper = "大文字が1つ以上必要です";
            public const string MoreThanLower = "小文字が1つ以上必要です";
            public const string MoreThanDigit = "数字が1つ以上必要です";
            public const string MoreThanSpecial = "記号が1つ以上必要です";
            public const string BadInputString = "使用できない文字が含まれています";
        }

        /// <summary>
        /// States the consequences on the input form: the deletion is immediate and cannot be
        /// undone. ConfirmationDialog asks once more before anything is deleted, so the two have to
        /// describe the same effect.
        /// </summary>
        public static class Confirmation
        {
            public const string Title = "ご確認ください";
            public static readonly IReadOnlyList<string> Contents =
            [
                "ユーザーデータは即時削除され、復元はできません。内容に同意の上、実行してください。",
            ];
        }

        public static class ConfirmationDialog
        {
            public static readonly IReadOnlyList<string> Contents =
            [
                "<color=red>ユーザーデータを削除すると、ユーザIDに紐づいたVELUNA内のキャラクターデータがすべて失われます。本当に削除しますか？</color>",
            ];
            /// <summary>
            /// Despite the name, the text says that the user is not registered and asks to check
            /// the input, so it does not suit a server outage. FailedContents is the one that asks
            /// the user to try again later.
            /// </summary>
            public const string ServerErrorContents = "登録されていないユーザーです\n入力内容を確認して再度申請してください";
            public const string RefusedContents = "ID・パスワード・メールアドレスの組み合わせが\n正しくありません\n入力内容を確認して再度申請してください";
            public const string FailedContents = "ユーザーデータを削除できませんでした\n時間を空けてから再度お試しください";
            /// <summary>
            /// Concerns the logout on this device, not the deletion, and asks the user to log out
            /// by hand.
            /// </summary>
            public const string LocalErrorContents = "ログアウトに失敗しました\n手動でログアウトしてください";
            /// <summary>
            /// The account is already gone when this is shown and only data on the device is left.
            /// It must not lead back to another deletion attempt, which is why the text goes to the
            /// title instead of asking for a retry.
            /// </summary>
            public const string LocalDataLeftContents = "ユーザーデータは削除されましたが、\nこの端末に残ったデータを削除できませんでした\nタイトルに戻ります";
            public static readonly IReadOnlyList<ButtonSource> ConfirmButtonSources =
            [
                new() { Text = "やめる", Color = ColorConstants.SecondaryActive },
                new() { Text = "削除する", Color = ColorConstants.PrimaryActive },
            ];
            public static readonly IReadOnlyList<ButtonSource> OkButtonSources =
            [
                new() { Text = "OK", Color = ColorConstants.PrimaryActive },
            ];
        }

        public static class Input
        {
            public const string IdTitle = "ID";
            public const string PasswordTitle = "PW";
            public const string MailTitle = "MAIL";
        }
    }

    public static class ServerError
    {
        /// <summary>
        /// Holds what the user reads for the first three replies in Text: "Email already use" from
        /// the server, for example, becomes EmailAlreadyUse. The two user name replies have no
        /// counterpart in this class.
        /// </summary>
        public static class Attention
        {
            public const string IdAlreadyUse = "このIDは既に使用されています";
            public const string EmailAlreadyUse = "このメールアドレスは既に使用されています";
            public const string PhoneNumberAlreadyUse = "この携帯電話番号は既に使用されています";
        }

        /// <summary>
        /// These are compared with and not shown. Correcting the English or the letter case would
        /// make a comparison miss without any compile error, and the reply would no longer be
        /// recognised.
        /// </summary>
        public static class Text
        {
            public const string ErrorVelunaId = "VelunaID already use";
            public const string ErrorEmail = "Email already use";
            public const string ErrorPhoneNumber = "PhoneNumber already use";
            public const string ErrorTabooWordInName = "User name validation error, taboo word";
            public const string ErrorNameIsTooLong = "User name validation error, too long";
        }
    }

    public static class ValidationCheck
    {
        public static class Attention
        {
            public const string IsNull = "入力欄が空欄です";
            /// <summary>
            /// The name gives the condition the input has to meet, not what went wrong: more
            /// characters are needed, so this is the too-short message. LessThanWord is likewise
            /// the too-long one. Picking them by the sound of the name would swap the two.
            /// </summary>
            public const string MoreThanWord = "文字数が不足しています";
            public const string LessThanWord = "文字数が多すぎます";
            public const string MoreThanUpper = "大文字が1つ以上必要です";
            public const string MoreThanLower = "小文字が1つ以上必要です";
            public const string MoreThanDigit = "数字が1つ以上必要です";
            public const string MoreThanSpecial = "記号が1つ以上必要です";
            public const string CanNotUsedCharacter = "使用できない文字が含まれています";
            public const string CanNotUsedSpace = "スペースは使用できません";
            public const string CanNotUsedIdCharacter = "IDに使えるのは半角英数字と - _ です";
            /// <summary>
            /// Lists the permitted symbols one by one, so it has to match the set the password
            /// check accepts. A symbol added to only one side would be refused without explanation
            /// or advertised in vain.
            /// </summary>
            public const string CanNotUsedPasswordCharacter = "PWに使えるのは半角英数字と\n記号 .:;!@$%~&?+_- です";
            public const string IsNotMatchPassword = "パスワードが一致しません";
            /// <summary>
            /// About the format of one address, while IsNotMatchPassword is about two entries that
            /// differ from each other.
            /// </summary>
            public const string IsNotMatchEmail = "メールアドレスを入力してください";
            /// <summary>
            /// Three date messages divide the cases: this one for input that is not in
            /// year/month/day form, NotFoundDate for a well-formed date that does not exist, such
            /// as 2001/2/30, and CanNotUsedFutureDate for a real date that has not come yet.
            /// </summary>
            public const string IsNotMatchDate = "西暦の年/月/日で入力してください";
            public const string CanNotUsedFutureDate = "未来の年月日は使用できません";
            public const string NotFoundDate = "不正な年月日です";
            public const string IsNotMatchMobilePhoneNumber = "11桁の携帯電話番号を入力してください";
            public const string IsNotMatchNamingRule = "VELUNA NAMEの要件を満たしていません";
            public const string NotSelected = "項目が未選択です";
            public const string NotAgreementAny = "同意していない項目があります";
            public const string IsNotMatchAuthenticationCode = "認証コードを確認してください";
        }
    }

    public static class GUI
    {
        public const string AreaName = "エリア名567890";
        public const string WaitingContent = "じゃんけん";
        public const string WaitingDescription = "申請待機";
        public const string Profile = "プロフィール";
        public const string FriendRequest = "フレンド申請";

        /// <summary>The avatar menu's friend action over a user who is a friend already.</summary>
        public const string Friend = "フレンド";
        public const string InputPlaceholder = "メッセージを入力";
        public const string Send = "送信";
        public const string SendFailed = "メッセージの送信に失敗しました";
        public const string UnknownName = "エラーで名前が取れない人";
        public const string OnlineStatus = "ONLINE";

        /// <summary>The weekday abbreviations of the clock, Sunday first.</summary>
        public static readonly IReadOnlyList<string> Weekdays = ["SUN", "MON", "TUE", "WED", "THU", "FRI", "SAT"];

        public static class FriendRequestDialog
        {
            public const string Title = "フレンド申請";
            /// <summary>
            /// One argument fills both placeholders, so string.Format needs the name only once:
            /// "ABC" gives "ユーザー名:ABC", a blank line, then "ABCさんにお友達になりたいと伝えますか？".
            /// </summary>
            public const string ContentFormat = "ユーザー名:{0}\n\n{0}さんにお友達になりたいと伝えますか？";
            public const string Failed = "フレンド申請を送信できませんでした。\n時間をおいてもう一度お試しください。";

            public static readonly IReadOnlyList<ButtonSource> ButtonSources =
            [
                new() { Text = "やめる", Color = ColorConstants.SecondaryActive },
                new() { Text = "申請する", Color = ColorConstants.PrimaryActive },
            ];
        }

        public static class FriendRequestAnswer
        {
            public const string Failed = "フレンド申請に応答できませんでした";
        }

        /// <summary>Notices that came without a text of their own, built from the name they carry.</summary>
        public static class Notice
        {
            public const string FriendLoginFormat = "{0}さんがログインしました";
            /// <summary>
            /// The name is the sender of the request. In FriendAcceptedFormat and
            /// FriendRejectedFormat it is the person who received the user's request, so the
            /// argument changes sides between these formats.
            /// </summary>
            public const string FriendRequestFormat = "{0}さんからフレンド申請が届きました";
            public const string FriendAcceptedFormat = "{0}さんがフレンド申請を承認しました";
            public const string FriendRejectedFormat = "{0}さんへのフレンド申請は承認されませんでした";
        }
    }

    public static class Chat
    {
        public static class FriendRequest
        {
            public const string NoFriend = "ここに友だちが表示されます\n新しい出会いを探してみよう！";
            public const string Content = "フレンド申請が届いています";
            public const string Accept = "許可";
            public const string Cancel = "拒否";
        }

        public static class Message
        {
            public const string Sending = "送信中";
            /// <summary>
            /// Being a char, it can be repeated by count: new string(UpdateElement, 3) placed after
            /// Sending reads "送信中...".
            /// </summary>
            public const char UpdateElement = '.';
        }

        public static class Player
        {
            /// <summary>
            /// Online is index 0 and offline index 1, the reverse of the usual 0 for false and 1
            /// for true. A flag has to be mapped as online ? 0 : 1; converting it directly to a
            /// number would show the opposite state.
            /// </summary>
            public static readonly IReadOnlyList<string> States =
            [
                "ONLINE",
                "OFFLINE",
            ];
        }

        public static class Separator
        {
            public const string SendFailed = "メッセージを送信できませんでした";
        }

        /// <summary>
        /// Besides list headings, this holds texts that take the heading's place when something is
        /// wrong. FriendUnknown reads as an update error and FriendUnreachable as a communication
        /// error, so neither describes the friend.
        /// </summary>
        public static class Title
        {
            public const string Contact = "コンタクトリスト";
            public const string CubeChat = "キューブチャット";
            public const string FriendRequest = "フレンド申請";
            public const string Undefined = "未定義";
            public const string FriendUnknown = "更新エラー";
            public const string FriendUnreachable = "通信エラー";
        }

        public static class Day
        {
            public const string Today = "今日";
            public const string Yesterday = "昨日";
        }

        public const string InvalidMessage = "不正なメッセージ";
    }

    public static class Adventure
    {
        public const string AppLinkedTransition = "※アプリを開きます";
        public const string OutLinkedTransition = "※外部サイトへ移動します";
    }

    public static class CubeMenu
    {
        public const string Title = "メインメニュー";
        public const string Description = "ボタン長押しでパレットメニューに追加できます";

        public static class Element
        {
            public const string Contact = "連絡帳";
            public const string Profile = "プロフィール";
            public const string Emote = "エモート";
            public const string Announce = "お知らせ";
            public const string Help = "ヘルプ";
            public const string Setting = "設定";
            public const string Map = "MAP";
            public const string Other = "その他";
            /// <summary>
            /// The label promises a return to the title, not the end of the login. TitleMenu.Logout
            /// is the entry whose label says log out, so the two are not interchangeable.
            /// </summary>
            public const string Logout = "タイトルへ戻る";
        }
    }

    /// <summary>
    /// Inside GUI the simple name Notice means GUI.Notice, which holds message formats. Code there
    /// has to write StringConstants.Notice to reach these category labels.
    /// </summary>
    public static class Notice
    {
        public const string All = "すべて";
        public const string Event = "イベント";
        public const string Bug = "不具合";
        public const string Maintenance = "メンテナンス";
        public const string Other = "その他";
    }

    public static class Setting
    {
        /// <summary>
        /// Both lists in this class are told apart by position, so their order has to match the
        /// tabs and volume controls they label. Inserting an entry in the middle shifts the labels
        /// after it.
        /// </summary>
        public static readonly IReadOnlyList<string> Titles =
        [
            "システム",
            "UIUX",
            "コンテンツ",
        ];
        public static readonly IReadOnlyList<string> Sounds =
        [
            "Master",
            "BGM",
            "SE",
        ];
        public const string Title = "設定";
        public const string Apply = "適用";
        public const string Back = "戻る";
        public const string SaveFailed = "設定を保存できませんでした。\nもう一度お試しください。";
    }

    /// <summary>The title menu's items.</summary>
    public static class TitleMenu
    {
        public const string Title = "MENU";
        public const string AccountSection = "アカウント";
        public const string AppSection = "アプリ";
        public const string SupportSection = "サポート";
        public const string Logout = "ログアウト";
        public const string DeleteAccount = "アカウント削除";
        public const string CacheClear = "キャッシュクリア";
        public const string Inquiry = "お問い合わせ";
        public const string TermsOfService = "利用規約";
        public const string PrivacyPolicy = "プライバシーポリシー";
    }

    public static class Logout
    {
        public const string Title = "ログアウト";
        public const string Failed = "ログアウトできませんでした。\n時間をおいて、もう一度お試しください。";
        public static readonly IReadOnlyList<ButtonSource> FailedButtonSources =
        [
            new() { Text = "OK", Color = ColorConstants.PrimaryActive },
        ];

        /// <summary>
        /// Primary carries out the logout and Secondary cancels it. Exit gives the two names the
        /// opposite roles, so shared dialog code cannot treat Primary as the answer that leaves.
        /// </summary>
        public static class Account
        {
            public const string Content = "ログイン中のアカウントからログアウトします。\nよろしいですか？";
            public const string Attention = "再度VELUNAで遊ぶ時は、ログイン対応が必要になります";
            public const string Primary = "ログアウトする";
            public const string Secondary = "キャンセル";
        }

        /// <summary>
        /// Primary continues playing and Secondary leaves for a break, which makes staying the main
        /// choice. Wiring these buttons like those of Account would send away a user who chose to
        /// go on.
        /// </summary>
        public static class Exit
        {
            public const string Content = "VELUNAを一旦離れて、休憩しますか？";
            public const string Primary = "続ける";
            public const string Secondary = "休む";
        }
    }

    public static class Popup
    {
        public const string Button = "OK";

        public static class ForceCubeMove
        {
            public const string Content = "";
        }

        public static class ForceLogout
        {
            /// <summary>
            /// Gives maintenance as the reason, so it fits only a return to the title caused by
            /// maintenance. A broken stream has its own text in Realtime.ConnectionLost.
            /// </summary>
            public const string Content = "メンテナンス期間に入りました。\nタイトル画面に戻ります。";
        }
    }

    public static class Realtime
    {
        /// <summary>A realtime stream broke while the session was still valid.</summary>
        public const string ConnectionLost = "通信が切断されました。\nタイトルに戻ります。";

        /// <summary>The error-dialog queue id of that prompt.</summary>
        public const string ConnectionLostDialogId = "ConnectionLost";
    }

    public static class ApiError
    {
        /// <summary>
        /// Also the label of the second button in Loading.DownloadFailed and in both Startup lists,
        /// so a new wording here changes all three dialogs.
        /// </summary>
        public const string Retry = "リトライ";
        public const string BackToTitle = "タイトルに戻る";
        public const string CommunicationError = "通信エラー";
        public const string VersionExpired = "正式版がリリースされたため、本バージョンは利用できません。";
        /// <summary>
        /// Asks the user to check the connection and says nothing about leaving the screen, while
        /// the Realtime text of the same name announces a return to the title. Choose by what
        /// happens next, not by the name.
        /// </summary>
        public const string ConnectionLost = "VELUNAとの通信が切れてしまいました\nインターネット接続を確認してください";
    }

    /// <summary>What a person sees when start-up cannot go on.</summary>
    public static class Startup
    {
        public const string ContentTitle = ApiError.CommunicationError;
        public const string ContentMessage = "データを読み込めませんでした。\n通信環境の良い場所で、もう一度お試しください。";
        public const string StepTitle = "起動エラー";
        public const string StepMessage = "起動中に問題が発生しました。\nもう一度お試しください。";
        public const string Quit = "終了する";
        public const string ServersTitle = ApiError.CommunicationError;
        public const string ServersMessage = "サーバーに接続できませんでした。\n通信環境を確認して、もう一度お試しください。";
        public const string Close = "閉じる";

        /// <summary>
        /// Differs from ButtonSources only in its first button: Close here, Quit there. The labels
        /// promise different results, closing the prompt or ending the app, so each list belongs
        /// with a handler that does what its label says.
        /// </summary>
        public static readonly IReadOnlyList<ButtonSource> ServersButtonSources =
        [
            new() { Text = Close, Color = ColorConstants.SecondaryActive },
            new() { Text = ApiError.Retry, Color = ColorConstants.PrimaryActive },
        ];

        public static readonly IReadOnlyList<ButtonSource> ButtonSources =
        [
            new() { Text = Quit, Color = ColorConstants.SecondaryActive },
            new() { Text = ApiError.Retry, Color = ColorConstants.PrimaryActive },
        ];
    }
}
