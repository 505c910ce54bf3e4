/*
 * Builds the sign-in screen in code and connects it to one BrevantaLogin component on the canvas.
 * Build lays out the widgets first, then hands the fields, error texts and pop-ups to the login
 * component and attaches its methods to the buttons. The small helpers each return a finished
 * piece for that wiring. Both pop-ups are created inactive and are given to the components that
 * use them. The class keeps no state of its own; what lasts after Build lives in the scene's
 * components and in the listeners.
 */
using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The sign-in scene ("CreateUserScene", portrait 540 × 960): logo, e-mail and password with their error texts,
/// "remember me", sign in, play without an account, the account links, the language switch and a quit button.
/// Tab moves between the two fields, Enter signs in.
/// </summary>
public static class SignInScreen
{
    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.PortraitCanvas("Sign In");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/loading/loading_background.png", ScreenKit.Cream);
        var login = canvas.GameObject.AddComponent<BrevantaLogin>();
        canvas.GameObject.AddComponent<CreateUserSceneController>();
        login.loadingScreen = KitPopupScreens.LoadingOverlay;

        RaceUi.Picture("Logo", root, ScreenKit.English ? "ui/logo/logo_en.png" : "ui/logo/logo_fr.png", new Vector2(320, 160)).Pin(0.5f, 1f, 0, -30);

        var quit = ScreenKit.IconButton("Quit", root, "close", new Vector2(72, 72)).Pin(0f, 1f, 16, -16);
        quit.GameObject.AddComponent<QuitGame>();
        // The component is looked up at the moment of the click, so it has to stay on the quit
        // button's own object.
        quit.OnClick.AddListener(() => quit.GetComponent<QuitGame>()!.ExitGame());

        // The form.
        var card = ScreenKit.Panel("Form", root, new Vector2(500, 510), "panel_white").Pin(0.5f, 0.5f, 0, 25);
        var form = card.RectTransform;
        ScreenKit.Label("Title", form, "", 38, new Vector2(440, 52), bold: true).Pin(0.5f, 1f, 0, -22).SignInText("login-title", ScreenKit.Say("Connexion", "Sign in"));

        ScreenKit.Label("Email Label", form, "", ScreenKit.SmallText, new Vector2(440, 32)).Pin(0.5f, 1f, 0, -78).SignInText("login-email-label", ScreenKit.Say("Adresse e-mail", "E-mail address"));
        var email = Field("Email", form, -108);
        email.ContentType = InputContentType.EmailAddress;
        var emailError = ErrorText("Email Error", form, -174);

        ScreenKit.Label("Password Label", form, "", ScreenKit.SmallText, new Vector2(440, 32)).Pin(0.5f, 1f, 0, -204).SignInText("login-password-label", ScreenKit.Say("Mot de passe", "Password"));
        var password = Field("Password", form, -236, width: 340);
        // Field centres its input, so the narrower password box is moved left to make room for the
        // show button. It then spans -220 to 120 and the button 128 to 220, which together match
        // the 440 width of the e-mail field.
        password.RectTransform.AnchoredPosition = new Vector2(-50, -236);
        var masking = password.GameObject.AddComponent<ShowPassword>();
        masking._passwordInput = password;
        password.ContentType = InputContentType.Password;
        var eye = ScreenKit.Button("Show Password", form, ScreenKit.Say("Voir", "Show"), new Vector2(92, 64), ButtonArt.Orange, 22).Pin(0.5f, 1f, 174, -236);
        eye.OnClick.AddListener(() =>
        {
            // The toggle must come first, because the next line reads the content type it leaves
            // behind. The caption names what the next press will do: "Show" while the password is
            // masked, "Hide" while it is readable.
            masking.TogglePassword();
            if (eye.Text is { } t) t.Value = password.ContentType == InputContentType.Password ? ScreenKit.Say("Voir", "Show") : ScreenKit.Say("Cacher", "Hide");
        });
        var passwordError = ErrorText("Password Error", form, -302);

        var remember = QLWidgets.Toggle("Remember", form, "", new Vector2(440, 64), false, ScreenKit.SmallText).Pin(0.5f, 1f, 0, -334);
        // The caption is found by its child name, "Label". If that name changed, this would be
        // skipped without an error and the toggle would not get its translated text.
        if (remember.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } rememberLabel)
            rememberLabel.SignInText("login-remember-me", ScreenKit.Say("Se souvenir de moi", "Remember me"));

        var signIn = ScreenKit.Button("Sign In", form, "", new Vector2(440, 84)).Pin(0.5f, 0f, 0, 22);
        signIn.Text?.SignInText("login-sign-in", ScreenKit.Say("Se connecter", "Sign in"));

        // Without an account, and the links.
        var offline = ScreenKit.Button("Play Without Account", root, "", new Vector2(460, 88), ButtonArt.Blue).Pin(0.5f, 0f, 0, 140);
        offline.Text?.SignInText("login-play-without-account", ScreenKit.Say("Jouer sans compte", "Play without an account"));
        // The two links are 240 wide and centred at -128 and 128, which leaves 16 between them and
        // fits 496 into the 540 of the canvas.
        var signUp = LinkButton("Sign Up", root, "login-sign-up", ScreenKit.Say("Créer un compte", "Create an account")).Pin(0.5f, 0f, -128, 48);
        var forgot = LinkButton("Forgot Password", root, "login-forgot-password", ScreenKit.Say("Mot de passe oublié ?", "Forgotten password?")).Pin(0.5f, 0f, 128, 48);
        // Has the same anchor, offset and size as the sign-in button, since it takes that button's
        // place when there is no connection. The two lists filled further down make the swap, and
        // until then the note stays inactive so that they do not overlap.
        var offlineNote = ScreenKit.Label("Offline Note", form, "", ScreenKit.SmallText, new Vector2(440, 84), ScreenKit.Red, bold: true).Pin(0.5f, 0f, 0, 22);
        offlineNote.SignInText("login-offline", ScreenKit.Say("Pas de connexion : tu peux jouer sans compte.", "No connection: you can play without an account."));
        offlineNote.GameObject.SetActive(false);

        // Language switch and its confirmation.
        var switcher = canvas.GameObject.AddComponent<LanguageSwitch>();
        var fr = ScreenKit.Button("French", root, "FR", new Vector2(84, 70), ButtonArt.Orange, 28).Pin(1f, 1f, -108, -16);
        var en = ScreenKit.Button("English", root, "EN", new Vector2(84, 70), ButtonArt.Orange, 28).Pin(1f, 1f, -16, -16);
        switcher.frenchButton = fr;
        switcher.englishButton = en;
        switcher.frenchButtonStroke = Stroke(fr.Transform);
        switcher.englishButtonStroke = Stroke(en.Transform);
        // Both pop-ups are added to the root after the form and the buttons, so they are drawn
        // over them.
        switcher.modal = LanguageModal(root);

        // Session recovery.
        var recover = RecoverPopup(root, login);

        login.username = email;
        login.password = password;
        login._userError = emailError;
        login._passwordError = passwordError;
        login.rememberUser = remember;
        login.recoverSessionPopup = recover;
        // The same object as the pop-up above, given once as a component and once as a plain
        // object.
        login.sessionRecoverScreen = recover.GameObject;
        login.objectsToShowInOffline.Add(offlineNote.GameObject);
        login.objectsToHideInOffline.Add(signIn.GameObject);

        // The actions are attached once the login component has its fields, error texts and
        // pop-up.
        signIn.OnClick.AddListener(login.SignIn);
        offline.OnClick.AddListener(login.PlayWithoutConnection);
        signUp.OnClick.AddListener(login.SignUp);
        forgot.OnClick.AddListener(login.ForgotPassword);
        email.OnEndEdit.AddListener(login.OnEmailValueChanged);

        var tabs = canvas.GameObject.AddComponent<LoginTabHandler>();
        // The order of the array is the order of the fields on screen, e-mail first.
        tabs.fields = new[] { email, password };
        // The keyboard path calls the same method as the sign-in button, so both behave alike.
        tabs.login += login.SignIn;
        canvas.GameObject.AddComponent<LoginAutoLayout>();
        canvas.GameObject.AddComponent<MainMenuPreload>();
    }

    /// <summary>
    /// Here y is the distance from the top of the form to the top of the field, so it is negative.
    /// The field is centred across the form, and a caller that wants it elsewhere moves it
    /// afterwards, as the password row does.
    /// </summary>
    private static InputField Field(string name, RectTransform form, float y, float width = 440)
    {
        var field = UiBuild.InputField(name, form, new Vector2(width, 64), "", 28);
        field.Pin(0.5f, 1f, 0, y);
        // The background is styled only if the field has an image on its own object; without one
        // the field keeps its default look.
        if (field.GetComponent<Image>() is { } bg) { bg.CornerRadius = 16; bg.Color = new Color(0xF2, 0xEE, 0xF8); }
        return field;
    }

    private static LoginErrorText ErrorText(string name, RectTransform form, float y)
    {
        var text = ScreenKit.Label(name, form, "", 22, new Vector2(440, 30), ScreenKit.Red, bold: true).Pin(0.5f, 1f, 0, y);
        var error = text.GameObject.AddComponent<LoginErrorText>();
        error._errorTMPText = text;
        // The text has to be assigned before this call, which clears the component to its no-error
        // state.
        error.ResetErrorText();
        return error;
    }

    private static QLButton LinkButton(string name, Transform parent, string slug, string fallback)
    {
        var rect = UiBuild.Rect(name, parent, new Vector2(240, 64));
        var hit = rect.GameObject.AddComponent<Image>();
        // The image is invisible but gives the pointer something to hit, so the whole 240 × 64
        // area responds and not just the letters.
        hit.Color = Color.Clear;
        var button = rect.GameObject.AddComponent<QLButton>();
        var label = ScreenKit.Label("Text", rect, "", 22, new Vector2(240, 64), ScreenKit.Blue, bold: true);
        label.RectTransform.StretchToParent();
        label.SignInText(slug, fallback);
        rect.GameObject.AddComponent<CursorSwitcher>();
        FocusFrame.Add(button);
        return button;
    }

    /// <summary>
    /// Makes the bar that marks the chosen language and returns its object for the switcher. It is
    /// 92 wide under an 84 wide button, so it sticks out by 4 on each side, and its corner radius
    /// is half its height, which rounds the ends.
    /// </summary>
    private static GameObject Stroke(Transform button)
    {
        var ring = UiBuild.Image("Chosen", button, new Vector2(92, 12), ScreenKit.Ink).Pin(0.5f, 0f, 0, -10);
        ring.CornerRadius = 6;
        // The bar overlaps the button's lower edge by 2, and this keeps it from taking the
        // pointer.
        ring.RaycastTarget = false;
        return ring.GameObject;
    }

    private static LanguageSwitchModal LanguageModal(RectTransform root)
    {
        var (popup, card, fade) = ScreenKit.Popup("Language Modal", root, new Vector2(460, 300));
        // The fade is left in its shown state because the modal is not given it: activating the
        // object is then enough to make the modal visible.
        fade.Set(true);
        ScreenKit.Label("Title", card.RectTransform, "", 32, new Vector2(400, 50), bold: true).Pin(0.5f, 1f, 0, -30)
            .SignInText("login-language-title", ScreenKit.Say("Choisis ta langue", "Choose your language"));
        ScreenKit.Label("Message", card.RectTransform, ScreenKit.Say("Le jeu va recommencer dans l'autre langue.", "The game will start again in the other language."),
            ScreenKit.SmallText, new Vector2(400, 80)).Pin(0.5f, 0.5f, 0, 10);
        var modal = popup.AddComponent<LanguageSwitchModal>();
        modal.okButton = ScreenKit.Button("OK", card.RectTransform, "OK", new Vector2(180, 84)).Pin(0.5f, 0f, -100, 24);
        modal.cancelButton = ScreenKit.Button("Cancel", card.RectTransform, ScreenKit.Say("Annuler", "Cancel"), new Vector2(180, 84), ButtonArt.Blue).Pin(0.5f, 0f, 100, 24);
        // Hidden last, when its contents and both buttons are in place.
        popup.SetActive(false);
        return modal;
    }

    private static RecoverSessionPopup RecoverPopup(RectTransform root, BrevantaLogin login)
    {
        var (popup, card, fade) = ScreenKit.Popup("Recover Session", root, new Vector2(480, 330));
        var message = ScreenKit.Label("Message", card.RectTransform, "", 28, new Vector2(420, 140), bold: true).Pin(0.5f, 1f, 0, -30);
        var loader = message.SignInText("session-recover-message", ScreenKit.Say("Continuer en tant que {{NAME}} ?", "Continue as {{NAME}}?"));
        // The message contains a {{NAME}} placeholder, so its loader must not start by itself; the
        // pop-up receives the loader below and can run it once there is a name to put in.
        loader.autoIntialize = false;
        var confirm = ScreenKit.Button("Confirm", card.RectTransform, "", new Vector2(200, 84)).Pin(0.5f, 0f, -110, 26);
        confirm.Text?.SignInText("session-recover-confirm", ScreenKit.Say("Continuer", "Continue"));
        var cancel = ScreenKit.Button("Cancel", card.RectTransform, "", new Vector2(200, 84), ButtonArt.Blue).Pin(0.5f, 0f, 110, 26);
        cancel.Text?.SignInText("session-recover-cancel", ScreenKit.Say("Changer de compte", "Use another account"));
        var recover = popup.AddComponent<RecoverSessionPopup>();
        // Unlike the language modal, this pop-up gets the fade and controls it, so the fade starts
        // hidden and the object inactive.
        recover.anim = fade;
        recover.login = login;
        recover.text = loader;
        recover.ConfirmButton = confirm;
        recover.CancelButton = cancel;
        fade.Set(false);
        popup.SetActive(false);
        return recover;
    }
}
