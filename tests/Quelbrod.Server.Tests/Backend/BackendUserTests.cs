/*
 * Exercises the backend user records over HTTP: storing one with a picture, looking it up as
 * owner, as another player and with no sign-in, and refusing bad updates. Record builds a valid
 * request body, and the theory over BadUpdates spoils one thing in it per case, then checks the
 * status, the reason and that the stored record is unchanged. The tests sit in an abstract class
 * that two subclasses run on SQLite and on Postgres. New players are made for each test, so
 * records in the shared database do not collide.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Backend;

/// <summary>The maker's backend user records: update by the owner only, lookup for anyone, e-mail for the owner.</summary>
public abstract class BackendUserTests(StorageFixture fixture)
{
    private const string BuildId = "com.quelbrod.game";

    /// <summary>
    /// A body the server accepts as it stands, with a small picture unless one is given. The
    /// picture travels as a JSON array with one number per byte, and fbId must be the id of the
    /// player who sends it.
    /// </summary>
    private static JsonObject Record(Player p, string name = "Ann Smith", byte[]? png = null) => new()
    {
        ["name"] = name,
        ["email"] = p.Email,
        ["fbId"] = p.Id,
        ["buildId"] = BuildId,
        ["imageExtension"] = "png",
        ["imageData"] = new JsonArray(Pngs.AsNumbers(png ?? Pngs.Make(4, 3)).Select(n => (JsonNode)n).ToArray()),
    };

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    [SkippableFact]
    public async Task Update_ThenLookup_OwnerSeesTheEmail_OthersGetItEmpty_AndThePictureDownloads()
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        using var annHttp = ann.Http(fixture.Address);
        var png = Pngs.Make(8, 8);
        using (var updated = await annHttp.PostAsync("/user/update", Json(Record(ann, png: png))))
        {
            Assert.Equal(HttpStatusCode.OK, updated.StatusCode);
        }

        var own = await annHttp.GetFromJsonAsync<JsonElement>($"/user/fb/{ann.Id}");
        // Only the owner's own token brings the e-mail back; the loop below asks for the same
        // record without it.
        Assert.Equal(("Ann Smith", ann.Email, ann.Id), (own.GetProperty("name").GetString(), own.GetProperty("email").GetString(), own.GetProperty("fbId").GetString()));

        using var bobHttp = bob.Http(fixture.Address);
        using var anonymous = new HttpClient { BaseAddress = fixture.Address };
        // A signed-in stranger and a visitor with no token must see the same thing: the name and
        // picture, with the e-mail present but empty.
        foreach (var other in new[] { bobHttp, anonymous })
        {
            var seen = await other.GetFromJsonAsync<JsonElement>($"/user/fb/{ann.Id}");
            Assert.Equal("", seen.GetProperty("email").GetString());
            Assert.Equal("Ann Smith", seen.GetProperty("name").GetString());
            var photo = new Uri(seen.GetProperty("profilePhotoUrl").GetString()!);
            // The picture's address must carry this server's host and port, or the download on the
            // next line would go elsewhere.
            Assert.Equal(fixture.Address.Authority, photo.Authority);
            // The bytes come back exactly as sent, so the picture is not encoded again on the way.
            Assert.Equal(png, await other.GetByteArrayAsync(photo));
        }

        // A second update replaces the first.
        using (var again = await annHttp.PostAsync("/user/update", Json(Record(ann, name: "Ann S."))))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
        // This also shows that a new name is seen at once by a visitor with no token.
        Assert.Equal("Ann S.", (await anonymous.GetFromJsonAsync<JsonElement>($"/user/fb/{ann.Id}")).GetProperty("name").GetString());
    }

    /// <summary>
    /// The columns are the fault, the expected status and a text the error must contain. The fault
    /// is a label that the switch in the test below must know: an unknown one would leave the body
    /// valid, and the test would fail on a 200. A missing field is reported by its name, a wrong
    /// JSON type by its path, such as $.name.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadUpdates => new()
    {
        { "name missing", HttpStatusCode.BadRequest, "name" },
        { "name a number", HttpStatusCode.BadRequest, "$.name" },
        { "fbId someone else's", HttpStatusCode.Forbidden, "fbId" },
        { "fbId empty", HttpStatusCode.BadRequest, "fbId" },
        { "buildId bad", HttpStatusCode.BadRequest, "buildId" },
        { "extension jpg", HttpStatusCode.BadRequest, "imageExtension" },
        { "imageData missing", HttpStatusCode.BadRequest, "imageData" },
        { "imageData text", HttpStatusCode.BadRequest, "$.imageData" },
        { "imageData not png", HttpStatusCode.BadRequest, "PNG" },
        { "imageData cut short", HttpStatusCode.BadRequest, "PNG" },
        { "imageData over 255", HttpStatusCode.BadRequest, "255" },
        { "picture too large", HttpStatusCode.RequestEntityTooLarge, "larger" },
        { "picture too wide", HttpStatusCode.BadRequest, "pixels" },
        { "no token", HttpStatusCode.Unauthorized, "sign in" },
        { "expired token", HttpStatusCode.Unauthorized, "expired" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUpdates))]
    public async Task Update_WithBadInput_IsRefusedWithTheReason_AndTheRecordStaysAsItWas(string fault, HttpStatusCode status, string reasonMentions)
    {
        var ann = await Players.NewAsync(fixture.Address, "ann");
        var bob = await Players.NewAsync(fixture.Address, "bob");
        using var http = ann.Http(fixture.Address);
        // A good record is stored first, so that a refused update which wrote something anyway
        // would show as "After".
        using (var first = await http.PostAsync("/user/update", Json(Record(ann, name: "Before"))))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        var body = Record(ann, name: "After");
        var png = Pngs.Make(4, 3);
        // Each case changes one thing in a valid request, so the refusal can only come from that.
        switch (fault)
        {
            case "name missing": body.Remove("name"); break;
            case "name a number": body["name"] = 5; break;
            // Bob never stores a record himself, so the 404 at the end proves that nothing was
            // written under his id.
            case "fbId someone else's": body["fbId"] = bob.Id; break;
            case "fbId empty": body["fbId"] = ""; break;
            case "buildId bad": body["buildId"] = "../etc"; break;
            case "extension jpg": body["imageExtension"] = "jpg"; break;
            case "imageData missing": body.Remove("imageData"); break;
            case "imageData text": body["imageData"] = "iVBORw0KGgo="; break;
            // The numbers 0 to 63, all valid bytes, but without the PNG signature at the start.
            case "imageData not png": body["imageData"] = new JsonArray([.. Enumerable.Range(0, 64).Select(i => (JsonNode)(i % 200))]); break;
            // Drops the last 12 bytes, which is the length of a PNG's closing IEND chunk, so the
            // start is right but the file never ends properly.
            case "imageData cut short": body["imageData"] = new JsonArray([.. Pngs.AsNumbers(png[..^12]).Select(n => (JsonNode)n)]); break;
            // An array entry that is a proper number but does not fit in a byte.
            case "imageData over 255": body["imageData"]!.AsArray()[20] = 300; break;
            case "picture too large":
                body["imageData"] = new JsonArray([.. Pngs.AsNumbers(NoisyPng(400, 400)).Select(n => (JsonNode)n)]);
                // The server refuses on the declared length without reading the body; asking first keeps the
                // client from writing megabytes into a connection the server is closing.
                http.DefaultRequestHeaders.ExpectContinue = true;
                break;
            // 2000 pixels wide but only one high, so the file is small and it is the width that
            // gets refused, not the size.
            case "picture too wide": body["imageData"] = new JsonArray([.. Pngs.AsNumbers(Pngs.Make(2000, 1)).Select(n => (JsonNode)n)]); break;
            case "no token": http.DefaultRequestHeaders.Authorization = null; break;
            // A token with an hour to live from a day ago, so it ran out 23 hours before the
            // request.
            case "expired token": http.WithToken(TestTokens.Make(ann.Id, DateTime.UtcNow.AddDays(-1), TimeSpan.FromHours(1))); break;
        }

        using var response = await http.PostAsync("/user/update", Json(body));

        Assert.Equal(status, response.StatusCode);
        // The comparison is by exact case, so "PNG" in the table does not match "png" in a
        // message.
        Assert.Contains(reasonMentions, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString(), StringComparison.Ordinal);
        using var anonymous = new HttpClient { BaseAddress = fixture.Address };
        Assert.Equal("Before", (await anonymous.GetFromJsonAsync<JsonElement>($"/user/fb/{ann.Id}")).GetProperty("name").GetString());
        using var bobsRecord = await anonymous.GetAsync($"/user/fb/{bob.Id}");
        Assert.Equal(HttpStatusCode.NotFound, bobsRecord.StatusCode);
    }

    [SkippableFact]
    public async Task Lookup_OfAnUnknownOrMalformedId_OrWithAnExpiredToken_IsRefused()
    {
        var ann = await Players.NewAsync(fixture.Address);
        using var anonymous = new HttpClient { BaseAddress = fixture.Address };
        // 999 has the form of an id but no record, which gives 404; 12ab has letters in it, which
        // gives 400 before any record matters.
        foreach (var (path, status) in new[] { ("/user/fb/999", HttpStatusCode.NotFound), ("/user/fb/12ab", HttpStatusCode.BadRequest), ("/user/fb/999/picture", HttpStatusCode.NotFound) })
        {
            using var response = await anonymous.GetAsync(path);
            Assert.Equal(status, response.StatusCode);
        }
        using var expired = ann.Http(fixture.Address).WithToken(TestTokens.Make(ann.Id, DateTime.UtcNow.AddDays(-1), TimeSpan.FromHours(1)));
        using var refused = await expired.GetAsync($"/user/fb/{ann.Id}");
        // Lookup needs no token, yet one that has expired is refused and not treated as if it were
        // absent, so a client learns that it must sign in again.
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    // Noise does not compress, so the file is as large as its pixels.
    private static byte[] NoisyPng(int width, int height)
    {
        // Four bytes per pixel: 400 by 400 makes 640,000 bytes. The fixed seed gives the same
        // noise on each run.
        var rgba = new byte[width * height * 4];
        new Random(7).NextBytes(rgba);
        return Quelbrod.Server.Profiles.PngEncoder.Encode(width, height, rgba);
    }
}

/// <summary>
/// Runs all the tests above on SQLite, with one fixture shared by the whole class.
/// </summary>
public sealed class BackendUserOnSqliteTests(SqliteFixture fixture) : BackendUserTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// The same on Postgres, so both stores must treat records and refusals alike.
/// </summary>
public sealed class BackendUserOnPostgresTests(PostgresFixture fixture) : BackendUserTests(fixture), IClassFixture<PostgresFixture>;
