/*
 * Checks the login screen of the title by driving it through a headless rig and reading back the
 * view, the store, the cache file and the rig's counters. A test may first save a login cache,
 * then opens the title, scripts what the auth API will answer, and starts a typed or a cached
 * login. The cache has to be saved before the title opens, because the opening decides which of
 * the two panels is shown. Answers have to be scripted before the login runs. The database manager
 * and the input blocks are reached through statics, so their state is not held by the rig's own
 * fields.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Tests.AppCore.SaveData;
using Veluna.Tests.Service.Api;
using Self = Veluna.Infrastructure.Api.Type.GetUser200Response;

namespace Veluna.Tests.Presentation.Screen.Title;

public sealed class LoginViewTests : IDisposable
{
    /// <summary>
    /// Id and Password both pass the check of a typed login, so tests that use them get as far as
    /// the API. "abc" and "short" are the values that are stopped before it.
    /// </summary>
    private const string Id = "peer_alice";
    private const string Password = "alice-Pass-0001";
    private const string UserId = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a rig,
    /// and Dispose ends it after each.
    /// </summary>
    private readonly TitleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private ScriptedApi<IAuthApi> AuthApi => _rig.Services.AuthApi;

    /// <summary>
    /// Looked up on each use, so a test writes to the database the singleton holds at that moment
    /// and not to one captured earlier.
    /// </summary>
    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    /// <summary>
    /// Assigns the whole text instead of sending keys, which goes past the character filter seen
    /// with OnTextInput. The ripple test needs this to put bare white space into a field.
    /// </summary>
    private void Type(LoginInputItem? item, string text) => _rig.Host.Run(() => item!.InputField!.Text = text);

    /// <summary>
    /// The same answer goes to each PostAuthLogin call until the next use of this helper replaces
    /// it. That lets a test fail one try and accept the following one on the same screen.
    /// </summary>
    private void LoginAnswers(ApiResult<PostAuthLogin200Response> answer) => AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => answer);

    private static ApiResult<PostAuthLogin200Response> Accepted() =>
        Reply.Ok(new PostAuthLogin200Response { uuid = UserId, token = "access", refresh_token = "refresh" });

    /// <summary>
    /// A field counts as marked only when its graphic has exactly the attention colour, so a
    /// half-blended tint would read as unmarked.
    /// </summary>
    private static bool Tinted(LoginInputItem? item) =>
        item!.InputField!.TargetGraphic!.Color == ColorConstants.AttentionField.ToColor();

    [Fact]
    public void Without_a_cache_the_typed_login_shows_and_the_title_opens_only_once_the_splash_is_gone()
    {
        var login = _rig.OpenTitle();
        var view = login.View!;

        Assert.True(view.InputItem.Root!.ActiveSelf);
        Assert.False(view.CacheItem.Root!.ActiveSelf);
        Assert.False(view.CommonItem.Animator!.GetBool(LoginIntro.CacheParameter));
        Assert.True(view.SplashScreenBG!.Color.A <= 0);
        // Faded, it takes no tap meant for the view under it.
        Assert.False(view.SplashScreenBG.SceneObject.ActiveInHierarchy);
        // Blocks are counted, so zero means that whatever the opening took has been given back and
        // the player can tap.
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Equal(("ID", "PW", "LOGIN"), (view.InputItem.Id!.TitleText!.Text, view.InputItem.Password!.TitleText!.Text,
            view.InputItem.LoginButton!.Text!.Text));
        Assert.False(view.InputItem.Attention!.IsShown);
    }

    [Fact]
    public void The_mark_rises_into_its_place_after_it_appears()
    {
        var view = _rig.OpenTitle().View!;
        var mark = view.GetComponentsInChildren<Veluna.Art.Script.Title.LogoAnim>().Single();
        // The upper bound stops one unit short of MarkY. If the mark were already in place here,
        // the wait that follows would prove nothing.
        var place = (Veluna.Platform.UI.RectTransform)mark.Transform;
        // The title opens once the splash has gone, by when the mark is on its way.
        Assert.InRange(place.AnchoredPosition.Y, LoginView.MarkY - LoginView.MarkRise, LoginView.MarkY - 1);

        _rig.Host.StepSeconds(LoginAnimSeconds);

        // The last argument is a number of decimal places, so a tiny remainder of the slide does
        // not fail the check.
        Assert.Equal(LoginView.MarkY, place.AnchoredPosition.Y, 1);
    }

    // The mark waits a second, then slides for the animation's time.
    private const double LoginAnimSeconds = 3.2;

    [Fact]
    public void With_a_cache_the_cached_login_greets_the_saved_name()
    {
        _rig.SaveCache(Id, Password, "アリス");

        var view = _rig.OpenTitle().View!;

        Assert.False(view.InputItem.Root!.ActiveSelf);
        Assert.True(view.CacheItem.Root!.ActiveSelf);
        Assert.True(view.CommonItem.Animator!.GetBool(LoginIntro.CacheParameter));
        Assert.Equal(("アリス さん", "こんにちは！", "CUBEにでかける！"),
            (view.CacheItem.NameText!.Text, view.CacheItem.VelunaText!.Text, view.CacheItem.ConnectButton!.Text!.Text));
        // The store is filled from the cache, which is why the tests of the cached login can start
        // it without typing anything.
        Assert.Equal((Id, Password), (_rig.Login.Store!.VelunaId, _rig.Login.Store.Password));
        Assert.False(view.CacheItem.AttentionRoot!.ActiveSelf);
    }

    [Fact]
    public void A_cache_that_cannot_be_read_shows_the_typed_login_and_is_deleted()
    {
        _rig.SaveCache(Id, Password, "アリス");
        // The file still exists but three bytes are no readable cache. The opening must treat that
        // like having none, and remove the file so that the next start does not meet it again.
        File.WriteAllBytes(_rig.CacheFile, [1, 2, 3]);

        var view = _rig.OpenTitle().View!;

        Assert.True(view.InputItem.Root!.ActiveSelf);
        Assert.False(view.CacheItem.Root!.ActiveSelf);
        Assert.False(File.Exists(_rig.CacheFile));
    }

    /// <summary>
    /// White space includes the full-width space U+3000, so an id of that alone keeps the ripple
    /// off even with "x" as the password.
    /// </summary>
    [Theory]
    [InlineData("ab", " ", false)]
    [InlineData("ab", "x", true)]
    [InlineData("\u3000", "x", false)]
    [InlineData("", "", false)]
    public void The_ripple_runs_only_while_both_inputs_hold_more_than_white_space(string id, string password, bool ripple)
    {
        var view = _rig.OpenTitle().View!;

        Type(view.InputItem.Id, id);
        Type(view.InputItem.Password, password);

        Assert.Equal(ripple, view.InputItem.RippleAnimation!.ActiveSelf);
        // The store receives the text as it stands, untrimmed, also in the rows where the ripple
        // stays off.
        Assert.Equal((id, password), (_rig.Login.Store!.VelunaId, _rig.Login.Store.Password));
    }

    /// <summary>
    /// In the first row both fields fail and both are marked, but there is one message line and the
    /// id's message takes it. The other two rows fail one field each and leave the other untinted.
    /// </summary>
    [Theory]
    [InlineData("", "short", true, true, StringConstants.Login.Attention.VelunaIdIsNull)]
    [InlineData(Id, "short", false, true, StringConstants.Login.Attention.PasswordTooShort)]
    [InlineData("abc", Password, true, false, StringConstants.Login.Attention.VelunaIdTooShort)]
    public void A_typed_login_that_fails_its_check_marks_the_fields_and_sends_nothing(string id, string password, bool idTinted,
        bool passwordTinted, string message)
    {
        var login = _rig.OpenTitle();
        var view = login.View!;
        Type(view.InputItem.Id, id);
        Type(view.InputItem.Password, password);

        _rig.Run(() => login.InputLogin(default));

        Assert.Equal((idTinted, passwordTinted), (Tinted(view.InputItem.Id), Tinted(view.InputItem.Password)));
        Assert.Equal(message, view.InputItem.Attention!.Text!.Text);
        Assert.True(view.InputItem.Attention.IsShown);
        // In the last two rows both fields hold text, so the ripple was running before the login.
        // The failed check has to stop it.
        Assert.False(view.InputItem.RippleAnimation!.ActiveSelf);
        Assert.Empty(AuthApi.Calls);
    }

    /// <summary>
    /// Names the step at which a typed login breaks, in the order the steps are reached: the login
    /// answer, the user fetch, then the write of the cache. Refused is an answer with an error
    /// status, Lost is no answer at all.
    /// </summary>
    public enum Failure
    {
        None,
        Refused,
        Lost,
        UserFetch,
        CacheWrite,
    }

    [Theory]
    [InlineData(Failure.None, null)]
    [InlineData(Failure.Refused, "認証エラーが発生しました (code:401)")]
    [InlineData(Failure.Lost, StringConstants.Login.Attention.Unreachable)]
    [InlineData(Failure.UserFetch, StringConstants.Login.Attention.CacheNotSaved)]
    [InlineData(Failure.CacheWrite, StringConstants.Login.Attention.CacheNotSaved)]
    public void A_typed_login_saves_the_cache_and_reloads_and_each_failure_on_the_way_says_why(Failure failure, string? message)
    {
        var login = _rig.OpenTitle();
        var view = login.View!;
        Type(view.InputItem.Id, Id);
        Type(view.InputItem.Password, Password);
        LoginAnswers(failure switch
        {
            Failure.Refused => Reply.Status<PostAuthLogin200Response>(401),
            Failure.Lost => Reply.Lost<PostAuthLogin200Response>(),
            _ => Accepted(),
        });
        // Equal stamps, 5 and 5, let the login go on without fetching the user. With 9 on the
        // server against 5 here the local data is behind, so GetUser is called and its undecodable
        // answer breaks the login. In the other cases that scripted answer must stay unused.
        DatabaseManager.Instance.UserDatabase.UpdateAt = 5;
        App.ServerUserDataUpdatedAt = failure == Failure.UserFetch ? 9 : 5;
        _rig.Services.UserApi.On(nameof(IUserApi.GetUser), _ => Reply.Undecodable<Self>());
        // The fault is set only now, after the title is open, so that it meets the cache write and
        // nothing before it.
        if (failure == Failure.CacheWrite) _rig.Services.Files.FailAt = SaveStep.Replace;

        _rig.Run(() => login.InputLogin(default));

        _rig.Services.Files.FailAt = null;
        Assert.Equal(failure == Failure.None ? 1 : 0, _rig.Services.Reloads);
        // An accepted login alone is not enough for a cache: in the UserFetch case the server took
        // the password, yet no file may be left.
        Assert.Equal(failure == Failure.None, File.Exists(_rig.CacheFile));
        Assert.Equal(message is not null, view.InputItem.Attention!.IsShown);
        if (message is not null) Assert.Equal(message, view.InputItem.Attention.Text!.Text);
        // Single also rules out a silent retry. Arguments after the id and the password are not
        // compared.
        Assert.Equal([Id, Password], AuthApi.Calls.Single().Args.Take(2));
        // The spinner closed whatever happened.
        Assert.Empty(_rig.Navigator.LoadingScreen!.Transform.Children);
        Assert.Equal(0, InputActionReceiver.BlockCount);
        if (failure == Failure.None) Assert.Equal((Id, Password), (_rig.ReadCache()!.VelunaId, _rig.ReadCache()!.Password));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_cached_login_enters_the_cube_with_the_saved_account_and_closes_the_title_once_inside(bool entered, bool closed)
    {
        _rig.SaveCache(Id, Password, "アリス");
        var login = _rig.OpenTitle();
        LoginAnswers(Accepted());
        // Scripts whether entering the cube succeeds. The attempt is counted either way, but the
        // title may go only on success, or a failed entry would leave the player without a screen.
        _rig.EnterAnswer = entered;

        _rig.Run(() => login.CacheLogin(default));

        Assert.Equal(1, _rig.Entries);
        Assert.Equal(closed, _rig.Title is null);
        Assert.Equal([Id, Password], AuthApi.Calls.Single().Args.Take(2));
    }

    /// <summary>
    /// Status 0 is no HTTP status here: it selects the lost answer, while 500 comes back as a real
    /// reply with its code in the message.
    /// </summary>
    [Theory]
    [InlineData(500, "通信エラーが発生しました (code:500)")]
    [InlineData(0, StringConstants.Login.Attention.Unreachable)]
    public void A_cached_login_that_fails_on_the_way_says_so_in_the_cache_panel_and_stays_ready_for_another_try(int status, string message)
    {
        _rig.SaveCache(Id, Password, "アリス");
        var login = _rig.OpenTitle();
        var cache = login.View!.CacheItem;
        LoginAnswers(status == 0 ? Reply.Lost<PostAuthLogin200Response>() : Reply.Status<PostAuthLogin200Response>(status));

        _rig.Run(() => login.CacheLogin(default));

        Assert.Equal(0, _rig.Entries);
        Assert.True(cache.AttentionRoot!.ActiveSelf);
        Assert.Equal(message, cache.Attention!.Text!.Text);
        Assert.True(cache.ConnectButton!.IsInteractable());

        // The second try runs on the same presenter, so it also shows that the old message is
        // cleared and that nothing from the failure blocks a new login.
        LoginAnswers(Accepted());
        _rig.Run(() => login.CacheLogin(default));
        Assert.False(cache.AttentionRoot.ActiveSelf);
        Assert.Equal(1, _rig.Entries);
    }

    [Fact]
    public void A_saved_login_the_server_refuses_says_it_no_longer_works_and_offers_the_typed_login_with_the_saved_id()
    {
        // As after the password was reset on another device.
        _rig.SaveCache(Id, "old-Pass-0001", "アリス");
        var login = _rig.OpenTitle();
        var view = login.View!;
        // A 401 is handled apart from the 500 above: trying the same saved password again cannot
        // help, so the screen changes to the typed login instead of staying in the cache panel.
        LoginAnswers(Reply.Status<PostAuthLogin200Response>(401));

        _rig.Run(() => login.CacheLogin(default));

        Assert.Equal(0, _rig.Entries);
        Assert.False(view.CacheItem.Root!.ActiveSelf);
        Assert.True(view.InputItem.Root!.ActiveSelf);
        Assert.Equal(StringConstants.Login.Attention.SavedLoginRefused, view.InputItem.Attention!.Text!.Text);
        Assert.True(view.InputItem.Attention.IsShown);
        // The id is carried over to save typing, while the refused password is emptied and its
        // field marked.
        Assert.Equal((Id, ""), (view.InputItem.Id!.InputField!.Text, view.InputItem.Password!.InputField!.Text));
        Assert.True(Tinted(view.InputItem.Password));

        // The password that works now logs in and takes the old one's place.
        Type(view.InputItem.Password, Password);
        LoginAnswers(Accepted());
        // Equal stamps keep the user fetch out of this login, which has no GetUser answer
        // scripted.
        DatabaseManager.Instance.UserDatabase.UpdateAt = App.ServerUserDataUpdatedAt = 5;
        _rig.Run(() => login.InputLogin(default));
        Assert.Equal([Id, Password], AuthApi.Calls[^1].Args.Take(2));
        Assert.Equal((Id, Password), (_rig.ReadCache()!.VelunaId, _rig.ReadCache()!.Password));
        Assert.Equal(1, _rig.Services.Reloads);
    }

    [Fact]
    public void The_login_button_blocks_input_while_its_effect_plays_then_logs_in()
    {
        var login = _rig.OpenTitle();
        var view = login.View!;
        Type(view.InputItem.Id, Id);
        Type(view.InputItem.Password, Password);
        // A refusal ends the login right after the API call, so no cache write or reload takes
        // part in this test.
        LoginAnswers(Reply.Status<PostAuthLogin200Response>(401));

        _rig.Host.Run(view.InputItem.LoginButton!.Press);
        // After a few frames the press is still in its effect: input is blocked and the API has
        // not been asked. Only when Pending completes has the call been made and the block
        // released.
        _rig.Step(3);

        Assert.Equal(1, InputActionReceiver.BlockCount);
        Assert.True(view.InputItem.DecisionAnimation!.ActiveSelf);
        Assert.Empty(AuthApi.Calls);
        _rig.Host.RunUntil(() => login.Pending!.IsCompleted, 2_000);
        Assert.Single(AuthApi.Calls);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void The_password_shows_and_hides_with_its_eye_once_something_is_typed()
    {
        var password = _rig.OpenTitle().View!.InputItem.Password!;
        Assert.False(password.VisibilityButton!.SceneObject.ActiveSelf);
        Assert.True(password.EditImage!.Enabled);

        Type(password, "Secret-1");
        Assert.True(password.VisibilityButton.SceneObject.ActiveSelf);
        Assert.False(password.EditImage.Enabled);
        // InputField.Text keeps the real password; TextComponent holds what is drawn, one dot for
        // each of the eight characters of "Secret-1".
        Assert.Equal("●●●●●●●●", password.InputField!.TextComponent!.Text);

        _rig.Host.Run(password.VisibilityButton.Press);
        Assert.Equal("Secret-1", password.InputField.TextComponent.Text);
        Assert.Same(password.VisibleSprite, password.VisibilityIcon!.Sprite);
        _rig.Host.Run(password.VisibilityButton.Press);
        Assert.Equal("●●●●●●●●", password.InputField.TextComponent.Text);
    }

    [Fact]
    public void The_inputs_refuse_what_an_id_or_a_password_cannot_hold()
    {
        var input = _rig.OpenTitle().View!.InputItem;
        _rig.Host.Run(() =>
        {
            input.Id!.InputField!.ActivateInputField();
            // Sent as typed input so that the filter applies. Refused characters drop out singly
            // and the rest stays in order: the id loses "@" and the space but keeps "_", and the
            // password below loses the space and "#" but keeps ".".
            input.Id.InputField.OnTextInput("ab@ c_d");
        });
        Assert.Equal("abc_d", input.Id!.InputField!.Text);
        _rig.Host.Run(() =>
        {
            input.Password!.InputField!.ActivateInputField();
            input.Password.InputField.OnTextInput("Ab 1#.x");
        });
        Assert.Equal("Ab1.x", input.Password!.InputField!.Text);
    }
}
