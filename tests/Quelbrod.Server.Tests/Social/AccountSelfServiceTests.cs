/*
 * Submits the password and delete forms through PageBrowser, then checks the outcome from outside
 * the page: by signing in at /social/token, by calling with tokens issued earlier and by counting
 * database rows. The tests live in an abstract class that xUnit does not run by itself; the sealed
 * subclasses at the end run them, each with its own storage fixture. Tests of one class share that
 * fixture's server, so each test makes its own players.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Social;

/// <summary>A player changes the password and deletes the account on the friends page, on both databases.</summary>
public abstract class AccountSelfServiceTests(StorageFixture fixture)
{
    /// <summary>
    /// Uses a fresh client without cookies or a bearer token, so the status depends on the name and
    /// password alone, whoever the test's browser is signed in as.
    /// </summary>
    private static async Task<HttpStatusCode> SignInStatusAsync(Uri server, string userName, string password)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.PostAsJsonAsync("/social/token", new { userName, password });
        return response.StatusCode;
    }

    [SkippableFact]
    public async Task ChangingThePassword_NeedsTheCurrentOne_AndThenOnlyTheNewOneSignsIn()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        using var browser = new PageBrowser(fixture.Address);
        await browser.SignInAsync(ann.UserName, ann.Password);
        // Each case breaks one rule: the first has an acceptable new password, the other two the
        // right current one, with 5 and 129 characters just outside or beyond the allowed length.
        // The message shown can therefore have one cause only.
        var cases = new (string Current, string New, HttpStatusCode Status, string Says)[]
        {
            ("not-the-password", "brand-new-password", HttpStatusCode.BadRequest, "That is not your password."),
            (ann.Password, "short", HttpStatusCode.BadRequest, "A new password is 8 to 128 characters."),
            (ann.Password, new string('x', 129), HttpStatusCode.BadRequest, "A new password is 8 to 128 characters."),
        };
        foreach (var (current, fresh, status, says) in cases)
        {
            Assert.Equal(status, await browser.SubmitAsync("password", new() { ["Password"] = current, ["NewPassword"] = fresh }));
            Assert.Contains(says, browser.Page, StringComparison.Ordinal);
            // Checked inside the loop, so a refused form that changed the password after all is
            // caught at the case that did it.
            Assert.Equal(HttpStatusCode.OK, await SignInStatusAsync(fixture.Address, ann.UserName, ann.Password));
        }

        Assert.Equal(HttpStatusCode.OK, await browser.SubmitAsync("password", new() { ["Password"] = ann.Password, ["NewPassword"] = "brand-new-password" }));

        Assert.Contains("Your password is changed.", browser.Page, StringComparison.Ordinal);
        // Both sign-ins are needed: a change that merely locked the account would pass the first
        // check and fail the second.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInStatusAsync(fixture.Address, ann.UserName, ann.Password));
        Assert.Equal(HttpStatusCode.OK, await SignInStatusAsync(fixture.Address, ann.UserName, "brand-new-password"));
    }

    [SkippableFact]
    public async Task ANewPassword_EndsEveryTokenAndCookieMadeBeforeIt_ButTheBrowserThatChangedIt()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        using var taken = ann.Http(fixture.Address);
        // Shows that the token works before the change, so the 401 further down can be put down to
        // the new password.
        Assert.Equal(HttpStatusCode.OK, (await taken.GetAsync("/social/friends/")).StatusCode);
        using var elsewhere = new PageBrowser(fixture.Address);
        await elsewhere.SignInAsync(ann.UserName, ann.Password);
        using var browser = new PageBrowser(fixture.Address);
        await browser.SignInAsync(ann.UserName, ann.Password);

        Assert.Equal(HttpStatusCode.OK, await browser.SubmitAsync("password", new() { ["Password"] = ann.Password, ["NewPassword"] = "brand-new-password" }));

        // The body is read as well as the status, because a 401 for some other reason would also
        // have the right code.
        using (var refused = await taken.GetAsync("/social/friends/"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains("before the password changed", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // Page still holds what was loaded before the change, so it must be fetched again. The
        // "Sign out" text serves as the mark of a signed-in page.
        await elsewhere.OpenAsync();
        Assert.DoesNotContain("Sign out", elsewhere.Page, StringComparison.Ordinal);
        await browser.OpenAsync();
        Assert.Contains("Sign out", browser.Page, StringComparison.Ordinal);
        // A token issued after the change is accepted for the same account, so the cut falls
        // between old and new tokens and does not shut out the player.
        using var again = new HttpClient { BaseAddress = fixture.Address };
        again.WithToken(await Players.SignInAsync(again, ann.UserName, "brand-new-password", Players.AllPermissions));
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("/social/friends/")).StatusCode);
    }

    [SkippableFact]
    public async Task DeletingTheAccount_NeedsThePasswordAndTheWord_ThenRemovesItAndEverythingKeptForIt()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        // Gives Ann one row of each kind that KeptForAsync counts: her account from NewAsync, this
        // friendship, then the record and the push made below.
        await Players.MakeFriendsAsync(fixture.Address, ann, bob);
        using (var annHttp = ann.Http(fixture.Address))
        {
            // The fbId is Ann's own id, by which KeptForAsync finds the record. The picture goes
            // as a JSON array of numbers, one per byte, where serializing a byte array directly
            // would give a base64 string.
            var record = new JsonObject { ["name"] = "Ann", ["email"] = ann.Email, ["fbId"] = ann.Id, ["buildId"] = "g", ["imageExtension"] = "png",
                ["imageData"] = new JsonArray(Pngs.AsNumbers(Pngs.Make(2, 2)).Select(n => (JsonNode)n).ToArray()) };
            Assert.Equal(HttpStatusCode.OK, (await annHttp.PostAsync("/user/update", new StringContent(record.ToJsonString(), Encoding.UTF8, "application/json"))).StatusCode);
            // Bob's game is not running: the push is kept for him.
            Assert.Equal(HttpStatusCode.OK, (await annHttp.PostAsJsonAsync("/PushNotification/send",
                new { buildId = "g", userId = bob.Id, key = "challenge", value = ann.Id, message = "Ann is challenging you!" })).StatusCode);
        }
        // Without this count the zeros at the end would prove nothing, since a setup step that
        // stored no row would look like a successful deletion.
        Assert.Equal((1, 1, 1, 1), await KeptForAsync(ann.Id));
        using var browser = new PageBrowser(fixture.Address);
        await browser.SignInAsync(ann.UserName, ann.Password);

        // The two refusals test the guards apart: first the right password with the wrong word,
        // then the right word with the wrong password.
        Assert.Equal(HttpStatusCode.BadRequest, await browser.SubmitAsync("delete", new() { ["Password"] = ann.Password, ["Confirm"] = "yes" }));
        Assert.Contains("Type delete", browser.Page, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, await browser.SubmitAsync("delete", new() { ["Password"] = "not-the-password", ["Confirm"] = "delete" }));
        Assert.Contains("That is not your password.", browser.Page, StringComparison.Ordinal);
        // Nothing may be removed by a refused form, not even in part, so all four counts must
        // stand as they were.
        Assert.Equal((1, 1, 1, 1), await KeptForAsync(ann.Id));

        Assert.Equal(HttpStatusCode.OK, await browser.SubmitAsync("delete", new() { ["Password"] = ann.Password, ["Confirm"] = "delete" }));

        Assert.Contains("Your account and everything kept for it are deleted.", browser.Page, StringComparison.Ordinal);
        // The offer to create an account shows that the browser's session ended together with the
        // account.
        Assert.Contains("Create an account", browser.Page, StringComparison.Ordinal);
        Assert.Equal((0, 0, 0, 0), await KeptForAsync(ann.Id));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInStatusAsync(fixture.Address, ann.UserName, ann.Password));
        using (var annHttp = ann.Http(fixture.Address))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await annHttp.GetAsync("/social/friends/")).StatusCode);
        }
        using var bobHttp = bob.Http(fixture.Address);
        // Searches the whole reply for Ann's id, so it does not matter in which part of the answer
        // she would be left over.
        Assert.DoesNotContain(ann.Id, await bobHttp.GetStringAsync("/social/friends/"));
        // Bob's own account is untouched.
        Assert.Equal(HttpStatusCode.OK, await SignInStatusAsync(fixture.Address, bob.UserName, bob.Password));
    }

    [SkippableFact]
    public async Task WithoutSigningIn_NeitherFormDoesAnything()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        using var browser = new PageBrowser(fixture.Address);
        await browser.OpenAsync();

        // Both forms carry Ann's right name and password, so the refusal can only come from the
        // missing session: credentials in the fields do not replace signing in.
        Assert.Equal(HttpStatusCode.Unauthorized, await browser.SubmitAsync("password", new() { ["UserName"] = ann.UserName, ["Password"] = ann.Password, ["NewPassword"] = "brand-new-password" }));
        Assert.Equal(HttpStatusCode.Unauthorized, await browser.SubmitAsync("delete", new() { ["UserName"] = ann.UserName, ["Password"] = ann.Password, ["Confirm"] = "delete" }));

        // One sign-in covers both forms: it would fail if the password had changed and also if the
        // account were gone.
        Assert.Equal(HttpStatusCode.OK, await SignInStatusAsync(fixture.Address, ann.UserName, ann.Password));
    }

    // The account, its friendships, its backend record and the pushes it sent or was sent.
    private async Task<(int Accounts, int Friendships, int Records, int Pushes)> KeptForAsync(string id)
    {
        // A test runs outside any request, so it opens its own service scope to get the database
        // context from, and disposes of both on return.
        await using var scope = fixture.Server.Server.App.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<QuelbrodDb>();
        // Friendships and pushes match the id on either side, so Ann's push to Bob counts as hers
        // through SenderId. The counts are awaited one after another because a database context
        // does not allow two queries at the same time.
        return (await db.SocialAccounts.CountAsync(a => a.Id == id),
            await db.Friendships.CountAsync(f => f.RequesterId == id || f.AddresseeId == id),
            await db.UserRecords.CountAsync(r => r.FbId == id),
            await db.PendingPushes.CountAsync(p => p.UserId == id || p.SenderId == id));
    }
}

/// <summary>
/// The fixture is declared here and not on the base class, since it decides the database. xUnit
/// makes one for the class and shares it among the inherited tests.
/// </summary>
public sealed class AccountSelfServiceOnSqlite(SqliteFixture fixture) : AccountSelfServiceTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Has no tests of its own: one added to the base class runs here and on SQLite without further
/// work.
/// </summary>
public sealed class AccountSelfServiceOnPostgres(PostgresFixture fixture) : AccountSelfServiceTests(fixture), IClassFixture<PostgresFixture>;
