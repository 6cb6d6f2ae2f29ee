/*
 * Builds the whole page in one StringBuilder, which already holds the head, the styles and the
 * main heading when the object is made. The caller then adds sections with Note, SignInForms or
 * Account, in the order they should appear, and ends with Finish, which closes the document and
 * returns the text. The buffer only grows, so an instance serves one page. Each form goes through
 * Form, which puts the token field in and posts to a path under FriendsPage.Path.
 */
using System.Net;
using System.Text;
using Quelbrod.Server.Storage.Social;

namespace Quelbrod.Server.Social;

/// <summary>Writes the friends page. Everything that came from a person is HTML-encoded on the way out.</summary>
internal sealed class FriendsPageHtml(string tokenField, string token)
{
    /// <summary>
    /// The html and body tags opened here stay open until Finish closes them.
    /// </summary>
    private readonly StringBuilder _html = new("""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Quelbrod friends</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
        body { font-family: sans-serif; max-width: 36em; margin: 2em auto; padding: 0 1em; color: #222; }
        h1 { font-size: 1.5em; } h2 { font-size: 1.1em; margin-top: 1.6em; }
        form { margin: .5em 0; } input { margin: .2em 0; padding: .3em; }
        .note { background: #eef4ff; border: 1px solid #9bb8e8; padding: .5em; }
        li { margin: .3em 0; } li form { display: inline; margin-left: .5em; } .id { color: #777; font-size: .9em; }
        </style></head><body><h1>Quelbrod friends</h1>
        """);

    /// <summary>
    /// Null writes nothing, so a caller can pass its message along without testing it first.
    /// </summary>
    public void Note(string? text)
    {
        if (text is not null)
        {
            _html.Append("<p class=\"note\">").Append(E(text)).Append("</p>");
        }
    }

    public void SignInForms()
    {
        _html.Append("<h2>Sign in</h2>");
        Form("signin", """
            <label>User name <input name="UserName" required autocomplete="username"></label><br>
            <label>Password <input name="Password" type="password" required autocomplete="current-password"></label><br>
            <button type="submit">Sign in</button>
            """);
        _html.Append("<h2>Create an account</h2>");
        // Only the user name and password are required: CreateAsync falls back to the user name
        // for a blank Name and stores a missing e-mail as empty text. The minlength of 8 equals
        // SocialAccounts.MinPasswordLength but is written out, so a change there must be repeated
        // here and in the password form of Account.
        Form("signup", """
            <label>User name <input name="UserName" required autocomplete="username"></label><br>
            <label>Password <input name="Password" type="password" required minlength="8" autocomplete="new-password"></label><br>
            <label>Name others see <input name="Name"></label><br>
            <label>E-mail <input name="Email" type="email"></label><br>
            <button type="submit">Create account</button>
            """);
    }

    public void Account(SocialAccount me, List<SocialAccount> friends, List<SocialAccount> incoming, List<SocialAccount> outgoing)
    {
        _html.Append("<p>Signed in as <b>").Append(E(me.Name)).Append("</b> (").Append(E(me.UserName))
            .Append(") <span class=\"id\">id ").Append(E(me.Id)).Append("</span></p>");
        // Signing out is a form rather than a link, so that it is a POST that carries the token.
        Form("signout", "<button type=\"submit\">Sign out</button>");

        _html.Append("<h2>Ask someone to be your friend</h2>");
        Form("request", """
            <label>Their user name <input name="UserName" required></label>
            <button type="submit">Send request</button>
            """);

        _html.Append("<h2>Asking you</h2>");
        if (incoming.Count == 0)
        {
            _html.Append("<p>Nobody.</p>");
        }
        else
        {
            // Written out here instead of through List because each entry needs its own Accept
            // form.
            _html.Append("<ul>");
            foreach (var a in incoming)
            {
                _html.Append("<li>").Append(E(a.Name)).Append(" (").Append(E(a.UserName)).Append(')');
                // Form appends its fields as they are, so the user name must be encoded here;
                // otherwise a quote in it would end the value attribute.
                Form("accept", $"<input type=\"hidden\" name=\"UserName\" value=\"{E(a.UserName)}\"><button type=\"submit\">Accept</button>");
                _html.Append("</li>");
            }
            _html.Append("</ul>");
        }

        List("Waiting for them", outgoing, "Nobody.");
        List("Friends", friends, "No friends yet.");

        _html.Append("<h2>Change your password</h2>");
        Form("password", """
            <label>Password now <input name="Password" type="password" required autocomplete="current-password"></label><br>
            <label>New password <input name="NewPassword" type="password" required minlength="8" autocomplete="new-password"></label><br>
            <button type="submit">Change password</button>
            """);
        _html.Append("<h2>Delete your account</h2><p>Your account, your friendships and what the game kept for you go for good.</p>");
        // The browser matches the pattern against the whole value and minds the case, so "Delete"
        // or "delete me" does not get sent.
        Form("delete", """
            <label>Password <input name="Password" type="password" required autocomplete="current-password"></label><br>
            <label>Type delete <input name="Confirm" required pattern="delete" autocomplete="off"></label><br>
            <button type="submit">Delete my account</button>
            """);
    }

    /// <summary>
    /// Appends to the same buffer, so call it once and last.
    /// </summary>
    public string Finish() => _html.Append("</body></html>").ToString();

    /// <summary>
    /// An empty list gives the sentence in none instead of a ul without entries.
    /// </summary>
    private void List(string title, List<SocialAccount> accounts, string none)
    {
        _html.Append("<h2>").Append(E(title)).Append("</h2>");
        if (accounts.Count == 0)
        {
            _html.Append("<p>").Append(E(none)).Append("</p>");
            return;
        }
        _html.Append("<ul>");
        foreach (var a in accounts)
        {
            _html.Append("<li>").Append(E(a.Name)).Append(" (").Append(E(a.UserName)).Append(") <span class=\"id\">id ").Append(E(a.Id)).Append("</span></li>");
        }
        _html.Append("</ul>");
    }

    /// <summary>
    /// Writes action and fields unencoded, since fields is markup; callers encode account values
    /// before passing them. Form("accept", ...) posts to FriendsPage.Path followed by "/accept".
    /// </summary>
    private void Form(string action, string fields) =>
        _html.Append("<form method=\"post\" action=\"").Append(FriendsPage.Path).Append('/').Append(action).Append("\">")
            .Append("<input type=\"hidden\" name=\"").Append(E(tokenField)).Append("\" value=\"").Append(E(token)).Append("\">")
            .Append(fields).Append("</form>");

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both in text and
    /// in a double-quoted attribute.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
