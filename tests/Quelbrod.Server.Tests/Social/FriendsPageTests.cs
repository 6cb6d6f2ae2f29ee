/*
 * Signs people up and in and handles friend requests by posting the forms under /social/page/,
 * then reads the result back through the JSON endpoints. The nested Browser keeps its cookies and
 * the last page it received; SubmitAsync takes the anti-forgery field from that page, so OpenAsync
 * must come before the first form. Each Browser has its own cookies and so acts as a separate
 * person. The sealed classes at the end run the inherited tests, one per database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Social;

/// <summary>The friends page as a person uses it in a browser: sign up, ask, sign in as the other, accept.</summary>
public abstract partial class FriendsPageTests(StorageFixture fixture)
{
    private sealed class Browser(Uri server) : IDisposable
    {
        /// <summary>
        /// The cookie container carries the session from one request to the next. Redirects are
        /// followed, so SubmitAsync sees the page a form leads to and not the redirect itself.
        /// </summary>
        private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(10),
        };

        /// <summary>
        /// Also the source of the token for the next form. It is empty until OpenAsync, and
        /// submitting with a token then fails on the assertion in SubmitAsync.
        /// </summary>
        public string Page { get; private set; } = "";

        public async Task OpenAsync() => Page = await _http.GetStringAsync("/social/page/");

        /// <summary>Fills a form of the page shown, with its anti-forgery token, and follows the answer back to the page.</summary>
        public async Task<HttpStatusCode> SubmitAsync(string action, Dictionary<string, string> fields, bool withToken = true)
        {
            if (withToken)
            {
                // Group 1 is the field's name and group 2 its value, so the name is not fixed
                // here. The value is HTML-decoded because attributes are encoded: "a&#x2B;b" must
                // be posted as "a+b". The pair is written into the caller's dictionary.
                var token = TokenField().Match(Page);
                Assert.True(token.Success, "the page has no anti-forgery field");
                fields[token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value);
            }
            using var response = await _http.PostAsync("/social/page/" + action, new FormUrlEncodedContent(fields));
            // An error status leaves Page as it was, so its token stays at hand for another try,
            // but the error's text cannot be read from Page.
            if (response.IsSuccessStatusCode)
            {
                Page = await response.Content.ReadAsStringAsync();
            }
            return response.StatusCode;
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// Matches only when type, name and value stand in exactly this order and neither name nor
    /// value is empty. A change to the page's markup must be followed here.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">")]
    private static partial Regex TokenField();

    [SkippableFact]
    public async Task TwoPeople_BecomeFriendsThroughThePage_AndTheGameSeesIt()
    {
        // Eight hex digits of a new GUID keep the names apart from other accounts on the shared
        // server.
        var ann = "ann" + Guid.NewGuid().ToString("n")[..8];
        var bob = "bob" + Guid.NewGuid().ToString("n")[..8];
        using (var browser = new Browser(fixture.Address))
        {
            await browser.OpenAsync();
            // Bob signs up first because Ann's request needs an existing account. His display name
            // holds markup to test the escaping.
            Assert.Equal(HttpStatusCode.OK, await browser.SubmitAsync("signup", new() { ["UserName"] = bob, ["Password"] = "bob-password", ["Name"] = "<b>Bob</b>" }));
            Assert.Contains("Your account is ready.", browser.Page, StringComparison.Ordinal);
            // What a person typed is shown as text, never as markup.
            Assert.Contains("&lt;b&gt;Bob&lt;/b&gt;", browser.Page, StringComparison.Ordinal);
            Assert.DoesNotContain("<b>Bob</b>", browser.Page, StringComparison.Ordinal);
        }
        using (var browser = new Browser(fixture.Address))
        {
            await browser.OpenAsync();
            await browser.SubmitAsync("signup", new() { ["UserName"] = ann, ["Password"] = "ann-password" });
            // No sign-in comes between, so this also relies on signup leaving the browser signed
            // in.
            await browser.SubmitAsync("request", new() { ["UserName"] = bob });
            Assert.Contains("Friend request sent.", browser.Page, StringComparison.Ordinal);
            await browser.SubmitAsync("request", new() { ["UserName"] = "nobody-" + bob });
            Assert.Contains("No account has that user name.", browser.Page, StringComparison.Ordinal);
        }
        using (var browser = new Browser(fixture.Address))
        {
            await browser.OpenAsync();
            await browser.SubmitAsync("signin", new() { ["UserName"] = bob, ["Password"] = "wrong-password" });
            // Page changes only on a success status, so finding this text shows that the wrong
            // password is answered with an ordinary page.
            Assert.Contains("Wrong user name or password.", browser.Page, StringComparison.Ordinal);
            await browser.SubmitAsync("signin", new() { ["UserName"] = bob, ["Password"] = "bob-password" });
            Assert.Contains(ann, browser.Page, StringComparison.Ordinal);
            await browser.SubmitAsync("accept", new() { ["UserName"] = ann });
            Assert.Contains("You are friends now.", browser.Page, StringComparison.Ordinal);
        }

        using var http = new HttpClient { BaseAddress = fixture.Address };
        var token = await Players.SignInAsync(http, ann, "ann-password", Players.AllPermissions);
        await Players.SignInAsync(http, bob, "bob-password", Players.AllPermissions);
        http.WithToken(token);
        var friends = await http.GetFromJsonAsync<JsonElement>("/graph/me/friends");
        // The JSON gives the name exactly as typed: the escaping belongs to the page and is not
        // part of what is stored.
        Assert.Equal("<b>Bob</b>", Assert.Single(friends.GetProperty("data").EnumerateArray()).GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task AFormWithoutItsAntiForgeryToken_IsRefused_AndChangesNothing()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        using var browser = new Browser(fixture.Address);
        await browser.OpenAsync();
        await browser.SubmitAsync("signin", new() { ["UserName"] = ann.UserName, ["Password"] = ann.Password });

        // Ann is signed in and Bob exists, so the missing token is the only thing wrong with this
        // form.
        var status = await browser.SubmitAsync("request", new() { ["UserName"] = bob.UserName }, withToken: false);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        using var bobHttp = bob.Http(fixture.Address);
        var requests = await bobHttp.GetFromJsonAsync<JsonElement>("/social/friends/requests");
        // Read from Bob's side, because the status alone would not show that no request was
        // stored.
        Assert.Equal(0, requests.GetProperty("incoming").GetArrayLength());
    }
}

public sealed class FriendsPageOnSqliteTests(SqliteFixture fixture) : FriendsPageTests(fixture), IClassFixture<SqliteFixture>;

public sealed class FriendsPageOnPostgresTests(PostgresFixture fixture) : FriendsPageTests(fixture), IClassFixture<PostgresFixture>;
