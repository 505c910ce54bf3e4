/*
 * Boots the game against local services and follows a player from the sign-in screen to the main
 * menu, with and without an account. The constructor puts services, input driver and scenes in
 * place and then boots; each test pumps frames until a condition holds, as scene changes and
 * requests finish later than the click that starts them. Most tests begin with SignInScreenReady,
 * which waits until the screen can be used; those about start-up or the fading overlay do their
 * own, shorter wait. The last theory checks the address rule alone.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Screens;

/// <summary>The real way in, driven as a player: boot, the sign-in screen against the local services, the main menu.</summary>
[Collection(KitCollection.Name)]
public sealed class SignInFlowTests : KitTestBase
{
    private readonly KitServicesFixture _fx;
    private readonly UiDriver _ui;

    public SignInFlowTests(KitServicesFixture fx)
    {
        _fx = fx;
        UseServices(fx.Services);
        _ui = UiDriver.Install(Host, createEventSystem: false);
        // Registered before Boot, since start-up opens scenes by name.
        GameScenes.RegisterAll(Host.Host.Scenes);
        Host.Boot(GameStartup.Install(Host.Host));
    }

    private static string Active => QLSceneManager.ActiveScene.Name;

    /// <summary>
    /// Waits for the scene, then for the content and the end of loading. Each wait has its own
    /// message, so a failure tells which stage was not reached.
    /// </summary>
    private BrevantaLogin SignInScreenReady()
    {
        Assert.True(Pump(() => Active == SceneNames.CreateUser), "no sign-in scene: " + Active);
        Assert.True(Pump(() => Global.CDN_INITIALIZED && !Global.UI.IsLoading()), "start-up content not downloaded");
        Host.Frames(20); // the loading overlay fades out
        return GameObject.FindObjectsOfType<BrevantaLogin>().Single();
    }

    /// <summary>
    /// Names are matched among objects active in the hierarchy, so a hidden widget of the same name
    /// is passed over. First throws when there is none.
    /// </summary>
    private void Click(string name) => _ui.Click(GameObject.FindObjectsOfType<Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy));

    private void TypeInto(string field, string text)
    {
        // The click gives the field the focus, and typed text goes to whatever holds it.
        Click(field);
        _ui.Type(text);
        Host.Frame();
    }

    [Fact]
    public void A_sign_in_screen_built_before_its_services_are_up_fetches_nothing_until_they_are()
    {
        var up = false;
        // The lambda captures the variable, not its value, so setting up to true later is what
        // lets the screen start. The hook is static, hence the finally block that clears it for
        // later tests.
        BrevantaLogin.StartWhen = () => up;
        try
        {
            Assert.True(Pump(() => Active == SceneNames.CreateUser), "no sign-in scene: " + Active);
            // Gives the screen ten frames in which it could wrongly start, so the empty request
            // list below means something.
            Host.Frames(10);
            var login = GameObject.FindObjectsOfType<BrevantaLogin>().Single();
            Assert.False(login.isAwaken);
            Assert.Empty(Http.Requests);

            up = true;
            Assert.True(Pump(() => Global.CDN_INITIALIZED && !Global.UI.IsLoading()), "start-up content not downloaded");
            Assert.True(login.isIntialized);
        }
        finally { BrevantaLogin.StartWhen = null; }
    }

    [Fact]
    public void A_new_player_plays_without_an_account_and_reaches_the_main_menu()
    {
        SignInScreenReady();
        Assert.True(_ui.IsTextVisible("Jouer sans compte"));
        Assert.True(GameObject.FindObjectsOfType<MainMenuPreload>().Single().Done); // the menu below is built over what it read ahead

        Click("Play Without Account");
        Assert.True(Pump(() => Active == SceneNames.MainMenu && !QLSceneManager.IsInTransition), "no main menu: " + Active);
        Host.Frames(30);

        Assert.True(Global.IsLoggedOut());
        Assert.Null(Global.UI.LoadingScreen);
        foreach (var label in new[] { "Histoire", "Partie rapide", "En ligne", "Boutique" }) Assert.True(_ui.IsTextVisible(label), label);
        var multiplayer = GameObject.FindObjectsOfType<QLButtonWithText>().Single(b => b.GameObject.Name == "Multiplayer");
        Assert.True(multiplayer.Interactable);

        // The profile pop-up says there is no account; Escape closes it.
        Click("Profile");
        Host.Frames(40);
        Assert.True(_ui.IsTextVisible("Se connecter"));
        _ui.PressKey(Key.Escape);
        Host.Frames(40);
        // The argument widens the search to inactive objects, as a closed pop-up may be switched
        // off.
        Assert.False(GameObject.FindObjectsOfType<LogOutController>(true).Single().IsShown);
    }

    [Fact]
    public void The_loading_wheel_fading_out_does_not_hold_the_buttons_under_it()
    {
        Assert.True(Pump(() => Active == SceneNames.CreateUser), "no sign-in scene: " + Active);
        Assert.True(Pump(() => Global.CDN_INITIALIZED && !Global.UI.IsLoading()), "start-up content not downloaded");
        var login = GameObject.FindObjectsOfType<BrevantaLogin>().Single();
        // One frame instead of the twenty of SignInScreenReady: the overlay must still be on
        // screen when the click comes, or the test would prove nothing.
        Host.Frame(); // the wheel has begun to fade out
        Click("Play Without Account");
        Assert.True(login.MovingToMainMenu);
    }

    [Fact]
    public void On_the_way_to_the_main_menu_the_loading_screen_shows_at_once_over_its_own_picture_and_still_fades_out()
    {
        SignInScreenReady();
        Click("Play Without Account");
        var scenes = new List<string>();
        var inAlphas = new List<float>();
        var outAlphas = new List<float>();
        // The condition also takes the samples, on each check. A scene is noted the first time it
        // is seen, which gives the order of arrival. The loading screen's alpha goes to inAlphas
        // until the main menu exists and to outAlphas after that, so 1, 1, then 0.5 once the menu
        // is there splits into a steady arrival and a fade-out.
        Assert.True(Pump(() =>
        {
            foreach (var name in new[] { SceneNames.LoginTransition, SceneNames.Loading, SceneNames.MainMenu })
                if (Host.Host.Scenes.GetSceneByName(name) is not null && !scenes.Contains(name)) scenes.Add(name);
            if (GameObject.FindObjectsOfType<LoadingSceneController>().SingleOrDefault() is { } loading)
                (scenes.Contains(SceneNames.MainMenu) ? outAlphas : inAlphas).Add(loading.GameObject.GetComponent<ElementGroup>()!.Alpha);
            return Active == SceneNames.MainMenu && !QLSceneManager.IsInTransition;
        }), "no main menu: " + Active);

        Assert.Equal(new[] { SceneNames.LoginTransition, SceneNames.Loading, SceneNames.MainMenu }, scenes);
        Assert.NotEmpty(inAlphas);
        Assert.All(inAlphas, a => Assert.Equal(1f, a)); // no fade-in: the picture under it is its own
        // A value strictly between 0 and 1 is required, since a screen that simply vanished would
        // give none.
        Assert.Contains(outAlphas, a => a is > 0f and < 1f); // the fade-out over the menu
    }

    [Fact]
    public void A_player_signs_in_with_the_keyboard_and_a_wrong_password_shows_under_its_field()
    {
        var account = _fx.NewAccount();
        var login = SignInScreenReady();

        TypeInto("Email", account.Email);
        // Tab moves from the address to the password and Enter sends the form, so this attempt
        // needs no click after the first field.
        _ui.PressKey(Key.Tab);
        _ui.Type("not the password");
        _ui.PressKey(Key.Enter);
        Assert.True(Pump(() => login._passwordError!.Shown.Length > 0), "no password error");
        Assert.Equal("Mot de passe incorrect.", login._passwordError!.Shown);
        // The address is right, so the error must sit under the password alone.
        Assert.Equal("", login._userError!.Shown);
        Assert.Equal(SceneNames.CreateUser, Active);
        Host.Frames(20); // the loading overlay fades out

        Click("Password");
        // Where the caret lands after the click is not assumed: Backspace clears to its left and
        // Delete to its right. Twenty rounds are enough for the 16 characters of the wrong
        // password.
        for (var i = 0; i < 20; i++) { _ui.PressKey(Key.Backspace); _ui.PressKey(Key.Delete); }
        _ui.Type(account.Password);
        Click("Remember");
        Click("Sign In");
        Assert.True(Pump(() => Active == SceneNames.MainMenu && !QLSceneManager.IsInTransition, 30), "no main menu: " + Active);
        Assert.Equal(account.Uid, Global.USER!.uid);
        Assert.Equal(account.Email, Prefs.GetString(BrevantaLogin.RECOVER_NAME_KEY));
        Assert.NotEmpty(Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY)); // the next start offers to continue the session

        Click("Profile");
        Host.Frames(40);
        Assert.True(_ui.IsTextVisible(account.Email));
    }

    [Fact]
    public void An_invalid_address_only_sets_the_e_mail_error()
    {
        var login = SignInScreenReady();
        // Calls the handler directly instead of typing. The error is waited for with Pump, whereas
        // the valid address further down must clear it within the call, with no frame in between.
        login.OnEmailValueChanged("not-an-address");
        Assert.True(Pump(() => login._userError!.Shown.Length > 0));
        Assert.Contains("n'est pas valide", login._userError!.Shown);
        Assert.True(Global.CDN_INITIALIZED);

        login.OnEmailValueChanged("zoe@example.test");
        Assert.Equal("", login._userError.Shown);
    }

    /// <summary>
    /// The refused rows each break one thing: no dot in the domain, no @ sign, a leading space
    /// (refused, not trimmed) and an empty text.
    /// </summary>
    [Theory]
    [InlineData("zoe@example.test", true)]
    [InlineData("zoe.martin@ecole.fr", true)]
    [InlineData("zoe@example", false)]
    [InlineData("zoe example.test", false)]
    [InlineData(" zoe@example.test", false)]
    [InlineData("", false)]
    public void E_mail_addresses_are_checked_before_sign_in(string text, bool valid) =>
        Assert.Equal(valid, BrevantaLogin.IsValidEmail(text));
}
