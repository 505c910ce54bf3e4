/*
 * Serves the HTML pages for creating an account and for a forgotten password, in French unless the
 * language is exactly "en". Map registers the routes, and the sign-up POST runs its checks in
 * order before it hands the values to BackendApi.CreateAccountAsync. Each refusal shows the form
 * again with a message and a matching status code: SignUpForm builds the body and Page wraps it in
 * a full document. No state is kept here between requests; the sign-up limit belongs to
 * BackendApi.
 */
using System.Net;
using MathRace.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace MathRace.Services.Backend;

/// <summary>The sign-up page and the forgotten-password page that config.json links to.</summary>
internal static class AccountPages
{
    public static void Map(RouteGroupBuilder group, BackendApi api)
    {
        group.MapGet("/signup", (string? lang) => Page(lang, SignUpForm(lang == "en", null)));
        group.MapPost("/signup", (Func<HttpContext, Task<IResult>>)(async http =>
        {
            // The page language comes from the query because refusals need it before the form is
            // read. The form's own "lang" field is the language of the new account, and the two
            // may differ.
            var en = http.Request.Query["lang"] == "en";
            // A form posted from another site's page is refused: only our own page may create accounts.
            var origin = http.Request.Headers.Origin.ToString();
            if (origin.Length > 0 && (!Uri.TryCreate(origin, UriKind.Absolute, out var o) || o.Authority != http.Request.Host.Value))
                return Page(en ? "en" : "fr", SignUpForm(en, en ? "This form can only be sent from its own page." : "Ce formulaire ne peut être envoyé que depuis sa propre page."), 403);
            if (await Forms.TryReadAsync(http.Request) is not { } form)
                return Page(en ? "en" : "fr", SignUpForm(en, en ? "Please fill in the form." : "Remplis le formulaire."), 400);
            // A missing field reads as an empty string, so two missing passwords count as equal
            // here and are left to CreateAccountAsync to judge.
            string password = form["password"].ToString(), confirm = form["confirm"].ToString();
            if (password != confirm)
                return Page(en ? "en" : "fr", SignUpForm(en, en ? "The two passwords differ." : "Les deux mots de passe sont différents."), 400);
            // The slot is taken after the cheap checks and before the costly password hash: a
            // mistyped confirmation costs none, but a refusal by CreateAccountAsync has already
            // used one.
            if (!api.TrySignUpSlot(http.ClientAddress()))
                return Page(en ? "en" : "fr", SignUpForm(en, en ? "Too many accounts created; try again later." : "Trop de comptes créés ; réessaie plus tard."), 429);
            var (account, refusal) = await api.CreateAccountAsync(form["email"].ToString(), form["nickname"].ToString(), password,
                form["lang"] == "en" ? "en" : "fr", emailVerified: false);
            if (account is null) return Page(en ? "en" : "fr", SignUpForm(en, refusal), 400);
            return Page(en ? "en" : "fr", en
                ? "<h1>Account created</h1><p>You can now sign in to Math Race with your e-mail address and password.</p>"
                : "<h1>Compte créé</h1><p>Tu peux maintenant te connecter à Math Race avec ton adresse e-mail et ton mot de passe.</p>");
        })).DisableAntiforgery();
        group.MapGet("/forgot-password", (string? lang) => Page(lang, lang == "en"
            ? "<h1>Forgotten password</h1><p>Passwords are kept by the game's local services. Ask the grown-up who runs them to set a new one with:</p><pre>dotnet run --project src/Services -- set-password YOUR-EMAIL</pre><p>The command asks for the new password.</p>"
            : "<h1>Mot de passe oublié</h1><p>Les mots de passe sont gardés par les services locaux du jeu. Demande à l'adulte qui les fait tourner d'en choisir un nouveau avec :</p><pre>dotnet run --project src/Services -- set-password TON-EMAIL</pre><p>La commande demande le nouveau mot de passe.</p>"));
    }

    private static string SignUpForm(bool en, string? message)
    {
        var lang = en ? "en" : "fr";
        // The message is encoded because it lands in raw HTML: "<" becomes "&lt;". A null message
        // leaves the paragraph out.
        var error = message is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(message)}</p>";
        // The action is relative, so the form works under whatever prefix the route group has. The
        // required, maxlength and minlength attributes only guide the browser; CreateAccountAsync
        // checks the values again.
        return en
            ? $"<h1>Create an account</h1>{error}<form method=\"post\" action=\"signup?lang=en\"><label>E-mail <input name=\"email\" type=\"email\" required></label><label>Nickname <input name=\"nickname\" maxlength=\"64\" required></label><label>Password <input name=\"password\" type=\"password\" minlength=\"{Passwords.MinLength}\" required></label><label>Password again <input name=\"confirm\" type=\"password\" required></label><label>Language <select name=\"lang\"><option value=\"en\">English</option><option value=\"fr\">Français</option></select></label><button>Create</button></form>"
            : $"<h1>Créer un compte</h1>{error}<form method=\"post\" action=\"signup?lang={lang}\"><label>E-mail <input name=\"email\" type=\"email\" required></label><label>Pseudo <input name=\"nickname\" maxlength=\"64\" required></label><label>Mot de passe <input name=\"password\" type=\"password\" minlength=\"{Passwords.MinLength}\" required></label><label>Encore le mot de passe <input name=\"confirm\" type=\"password\" required></label><label>Langue <select name=\"lang\"><option value=\"fr\">Français</option><option value=\"en\">English</option></select></label><button>Créer</button></form>";
    }

    /// <summary>
    /// The body is inserted as it is, so callers must encode variable text first, as SignUpForm
    /// does. The doubled braces in the style are literal braces in an interpolated string.
    /// </summary>
    private static IResult Page(string? lang, string body, int status = 200) => Results.Content(
        $"<!DOCTYPE html><html lang=\"{(lang == "en" ? "en" : "fr")}\"><head><meta charset=\"utf-8\"><title>Math Race</title><style>body{{font-family:sans-serif;max-width:32em;margin:2em auto;background:#fff8e7;color:#3b2a1a}}label{{display:block;margin:.6em 0}}input,select{{display:block;width:100%;padding:.3em}}.error{{color:#b3261e}}button{{padding:.5em 2em}}</style></head><body>{body}</body></html>",
        "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}
