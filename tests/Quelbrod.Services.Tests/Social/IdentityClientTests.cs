/*
 * Runs the game's sign-in, backend and push clients against a real server and checks what reaches
 * their callbacks. Answers are expected only while a client is pumped, so a test starts a call and
 * then loops, pausing and pumping, until a callback or a condition shows the result or a deadline
 * fails it. Game bundles one player's session with its clients, and ScriptedDialog stands in for
 * the sign-in view. The clients log to one shared list, which one test searches for a refusal. The
 * reconnect test starts its own server, because it has to stop and restart it.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;
using Quelbrod.Server;
using Quelbrod.Services.Backend;
using Quelbrod.Services.Push;
using Quelbrod.Services.Social;

namespace Quelbrod.Services.Tests.Social;

/// <summary>The game's social, backend and push clients against a real server, pumped as the game's frame loop would.</summary>
public sealed class IdentityClientTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>, IDisposable
{
    private readonly Uri _server = fixture.Address;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name keeps one test's
    /// session files out of another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quelbrod-client-tests", Guid.NewGuid().ToString("n"));
    /// <summary>
    /// Read and written only under a lock on the list itself, so a client may log from any thread
    /// while the test reads.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>One game: its sign-in and its three clients.</summary>
    private sealed class Game(IdentityClientTests t, string name)
    {
        /// <summary>
        /// The file is named after the game, so two games in one test need different names or they
        /// would share one kept sign-in.
        /// </summary>
        public SocialSession Session { get; } = new(Path.Combine(t._dir, name + ".json"), TimeProvider.System, t.Log);
        public SocialNetworkClient Social => _social ??= new(t._http, t._server, Session, t.Log) { LoginDialog = Dialog };
        public BackendClient Backend => _backend ??= new(t._http, t._server, "com.test.game", Session, t.Log);
        public PushClient Push => _push ??= new(t._server, Session, t.Log);
        public ScriptedDialog Dialog { get; } = new();
        private SocialNetworkClient? _social;
        private BackendClient? _backend;
        private PushClient? _push;

        /// <summary>
        /// Goes through the fields, not the properties: a property would create a client the test
        /// never asked for. A Game whose clients were never used pumps nothing.
        /// </summary>
        public void Pump()
        {
            _social?.Pump();
            _backend?.Pump();
            _push?.Pump();
        }
    }

    /// <summary>The game's sign-in view, answering as the script says when it opens.</summary>
    private sealed class ScriptedDialog : ISocialLoginDialog
    {
        /// <summary>
        /// When null, the dialog stays open unanswered and the test drives the prompt itself
        /// through Shown.
        /// </summary>
        public Action<SocialLoginPrompt>? OnOpen { get; set; }
        public SocialLoginPrompt? Shown { get; private set; }
        public int Closed { get; private set; }

        public void Open(SocialLoginPrompt prompt)
        {
            Shown = prompt;
            OnOpen?.Invoke(prompt);
        }

        public void Close() => Closed++;
    }

    private void Log(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    /// <summary>
    /// Starts the call, then pumps the game until its callback has run, for at most ten seconds. An
    /// answer given inside the call itself, or during a pause between pumps, fails the test even if
    /// its value is right.
    /// </summary>
    private static async Task<T> PumpUntilAnswered<T>(Game game, Action<Action<T>> call)
    {
        T? answer = default;
        // Kept apart from the answer because null can be a valid one: GetUser for an unknown id
        // answers null.
        var answered = false;
        var pumping = false;
        var outsidePump = false;
        call(a =>
        {
            // Answers come only while the game pumps, never straight from a network thread.
            outsidePump |= !pumping;
            answer = a;
            answered = true;
        });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!answered)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer was pumped");
            await Task.Delay(5);
            // The flag is up only for the length of Pump, which is how the callback tells a pumped
            // answer from any other.
            pumping = true;
            game.Pump();
            pumping = false;
        }
        // Checked here rather than in the callback, so that a failure surfaces in the test's own
        // flow.
        Assert.False(outsidePump, "an answer came outside the pump");
        return answer!;
    }

    /// <summary>
    /// The player must already have an account on the server. The script answers the dialog as soon
    /// as it opens, and it stays set for later sign-ins until a test replaces it.
    /// </summary>
    private async Task<Game> SignedInAsync(Player player, string name)
    {
        var game = new Game(this, name);
        game.Dialog.OnOpen = p => p.SignIn(player.UserName, player.Password);
        var result = await PumpUntilAnswered<SocialLoginResult>(game, done => game.Social.LogInWithReadPermissions(Players.AllPermissions, done));
        Assert.True(result.IsLoggedIn, result.Error);
        return game;
    }

    [Fact]
    public async Task SignIn_ThroughTheDialog_ThenGraphReads_AsThatPlayer_AndTheSignInOutlivesTheRun()
    {
        var player = await Players.NewAsync(fixture.Address);
        var game = await SignedInAsync(player, "a");
        Assert.Equal((player.Id, 1), (game.Social.UserId, game.Dialog.Closed));
        Assert.Equal(Players.AllPermissions, game.Social.GrantedPermissions);

        var me = await PumpUntilAnswered<GraphResult>(game, done => game.Social.GraphGet("/me?fields=name,email", done));
        Assert.True(me.Ok);
        // The id comes back although only name and email were asked for. The "Name " prefix is
        // what Players.NewAsync gives each account.
        Assert.Equal(("Name " + player.UserName, player.Email, player.Id), (me.Values["name"], me.Values["email"], me.Values["id"]));
        var picture = await PumpUntilAnswered<Texture?>(game, done => game.Social.GraphGetPicture("me/picture?type=square&height=128&width=128", done));
        Assert.Equal((128, 128), (picture!.Width, picture.Height));

        // The next run of the game reads the kept sign-in; signing out forgets it.
        var nextRun = new SocialSession(Path.Combine(_dir, "a.json"), TimeProvider.System, Log);
        // A second session object on the same file stands for the next run; the file is a.json
        // because the game was named "a" above.
        Assert.Equal(player.Id, nextRun.Current?.UserId);
        game.Social.LogOut();
        Assert.False(game.Social.IsLoggedIn);
        Assert.Null(new SocialSession(Path.Combine(_dir, "a.json"), TimeProvider.System, Log).Current);
    }

    [Fact]
    public async Task SignIn_Cancelled_OrWithAWrongPassword_AnswersFalse_AndLeavesNobodySignedIn()
    {
        var player = await Players.NewAsync(fixture.Address);
        var game = new Game(this, "a");
        game.Dialog.OnOpen = p => p.Cancel();
        var cancelled = await PumpUntilAnswered<SocialLoginResult>(game, done => game.Social.LogInWithReadPermissions(Players.AllPermissions, done));
        Assert.False(cancelled.IsLoggedIn);

        // A wrong password is said in the dialog, which stays open for another try; the player cancels then.
        SocialLoginResult? result = null;
        // Without a script the dialog stays open, so the test can act on the prompt step by step.
        game.Dialog.OnOpen = null;
        // Not sent through PumpUntilAnswered, which would wait for an answer that must not come
        // before the player cancels.
        game.Social.LogInWithReadPermissions(Players.AllPermissions, r => result = r);
        // Read before any pump, so this relies on the dialog being opened within the login call
        // itself.
        var prompt = game.Dialog.Shown!;
        prompt.SignIn(player.UserName, "wrong-password");
        await WaitAsync(game, () => !prompt.Busy);
        Assert.Equal(SocialNetworkClient.WrongCredentials, prompt.Error);
        Assert.Null(result);
        Assert.False(game.Social.IsLoggedIn);
        prompt.Cancel();
        await WaitAsync(game, () => result is not null);
        Assert.False(result!.IsLoggedIn);
        // One close for each of the two cancelled sign-ins; the wrong password added none.
        Assert.Equal(2, game.Dialog.Closed);

        // With nobody signed in, a graph read must still answer, with a failed result, rather than
        // leave its callback waiting.
        var graph = await PumpUntilAnswered<GraphResult>(game, done => game.Social.GraphGet("/me", done));
        Assert.False(graph.Ok);
    }

    [Fact]
    public async Task SignIn_ToANetworkThatCannotBeReached_SaysSoInTheDialog()
    {
        var dialog = new ScriptedDialog();
        // Nothing listens on the discard port of the loopback address.
        var social = new SocialNetworkClient(_http, new Uri("http://127.0.0.1:9"), new SocialSession(Path.Combine(_dir, "u.json"), TimeProvider.System, Log), Log) { LoginDialog = dialog };
        social.LogInWithReadPermissions(Players.AllPermissions, _ => { });
        var prompt = dialog.Shown!;
        prompt.SignIn("someone", "some-password");
        // Fifteen seconds outlasts the HTTP client's ten-second timeout, so even a connection
        // attempt that hangs has time to end and be reported.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (prompt.Busy && DateTime.UtcNow < until)
        {
            social.Pump();
            await Task.Delay(20);
        }
        Assert.Equal(SocialNetworkClient.Unreachable, prompt.Error);
        Assert.Equal(0, dialog.Closed);
    }

    [Fact]
    public async Task CreateAccount_WithATakenName_KeepsTheDialogOpenWithTheReason_ThenANewNameSignsIn()
    {
        var taken = await Players.NewAsync(fixture.Address);
        var game = new Game(this, "a");
        SocialLoginResult? result = null;
        // Asks for a single permission, so the last check can show that no more than that was
        // granted.
        game.Social.LogInWithReadPermissions(["public_profile"], r => result = r);
        var prompt = game.Dialog.Shown!;
        prompt.CreateAccount(new SocialNewAccount(taken.UserName, "some-password"));
        await WaitAsync(game, () => !prompt.Busy);
        Assert.Contains("taken", prompt.Error, StringComparison.Ordinal);
        Assert.Equal(0, game.Dialog.Closed);

        var fresh = "new" + Guid.NewGuid().ToString("n")[..8];
        // The same prompt is used again: the refusal left it open, and no second login call is
        // made.
        prompt.CreateAccount(new SocialNewAccount(fresh, "some-password", "Fresh Face"));
        await WaitAsync(game, () => result is not null);
        Assert.True(result!.IsLoggedIn);
        Assert.Equal(["public_profile"], result.GrantedPermissions);
    }

    [Fact]
    public async Task Backend_UpdateLookupAndPicture_AsTheSignedInPlayer()
    {
        var player = await Players.NewAsync(fixture.Address);
        var game = await SignedInAsync(player, "a");
        // The unequal sides let the size check below tell width from height.
        var png = Pngs.Make(6, 5);

        Assert.True(await PumpUntilAnswered<bool>(game, done => game.Backend.UpdateUser("Ann", player.Email, player.Id, png, done)));
        var user = await PumpUntilAnswered<BackendUser?>(game, done => game.Backend.GetUser(player.Id, done));
        Assert.Equal(("Ann", player.Email), (user!.Name, user.Email));
        // The address comes from the user just read, so this also shows that the stored picture
        // can be fetched from where the backend says it is.
        var picture = await PumpUntilAnswered<Texture?>(game, done => game.Backend.DownloadPicture(user.ProfilePhotoUrl, done));
        Assert.Equal((6, 5), (picture!.Width, picture.Height));
        var record = await PumpUntilAnswered<PlayerRecord?>(game, done => game.Backend.LookUp(player.Id, done));
        Assert.Equal("Ann", record!.Name);
        Assert.NotNull(record.Picture);

        // Someone else's record is refused, and says so with false.
        Assert.False(await PumpUntilAnswered<bool>(game, done => game.Backend.UpdateUser("Ann", "", "123456789", png, done)));
        // The refused update left no record behind, so looking up that id answers null.
        Assert.Null(await PumpUntilAnswered<BackendUser?>(game, done => game.Backend.GetUser("123456789", done)));
    }

    [Fact]
    public async Task Challenge_SentThroughTheBackend_IsRaisedOnTheFriendsGame_AlsoWhenItRegistersLater()
    {
        var a = await Players.NewAsync(fixture.Address, "a");
        var b = await Players.NewAsync(fixture.Address, "b");
        await Players.MakeFriendsAsync(fixture.Address, a, b);
        var gameA = await SignedInAsync(a, "a");
        var gameB = await SignedInAsync(b, "b");
        var received = new List<(IReadOnlyDictionary<string, string> Data, string Message)>();
        // Filled from gameB's Pump, which the test itself calls, so the list needs no lock.
        gameB.Push.NotificationReceived += (data, message) => received.Add((data, message));

        // B is not running its push service yet: the challenge is kept for it.
        Assert.True(await PumpUntilAnswered<bool>(gameA, done => gameA.Backend.SendNotification(b.Id, "challenge", a.Id, "Ann is challenging you!", done)));
        gameB.Push.Init("com.test.game");
        gameB.Push.SetExternalUserId(b.Id);
        await WaitAsync(gameB, () => received.Count == 1);
        Assert.Equal(("Ann is challenging you!", a.Id), (received[0].Message, received[0].Data["challenge"]));

        // Waiting for the registration makes the next push the other case: B is registered when it
        // is sent, whereas the first was sent before B's push service ran.
        await WaitAsync(gameB, () => gameB.Push.RegisteredUserId == b.Id);
        Assert.True(await PumpUntilAnswered<bool>(gameA, done => gameA.Backend.SendNotification(b.Id, "accepted", a.Id, "Ann has accepted", done)));
        await WaitAsync(gameB, () => received.Count == 2);
        Assert.Equal(a.Id, received[1].Data["accepted"]);

        // A push as someone else is refused: the answer is false.
        Assert.False(await PumpUntilAnswered<bool>(gameA, done => gameA.Backend.SendNotification(b.Id, "challenge", b.Id, "spoof", done)));
        // Only gameB has a push client to dispose, since Game.Push creates one on first use and
        // gameA never touches it.
        await gameB.Push.DisposeAsync();
    }

    [Fact]
    public async Task Push_RegisteringSomeoneElsesId_IsRefused_AndReceivesNothing()
    {
        var a = await Players.NewAsync(fixture.Address, "a");
        var b = await Players.NewAsync(fixture.Address, "b");
        var gameA = await SignedInAsync(a, "a");
        gameA.Push.Init("com.test.game");
        gameA.Push.SetExternalUserId(b.Id);
        // The refusal shows in the log. Without this wait the null check below could pass merely
        // because the server had not answered yet.
        await WaitAsync(gameA, () => HasLog("registration of " + b.Id + " refused"));
        Assert.Null(gameA.Push.RegisteredUserId);
        await gameA.Push.DisposeAsync();
    }

    private bool HasLog(string text)
    {
        lock (_log)
        {
            return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Pumps the game until the condition holds, for at most ten seconds. The condition is tested
    /// first, so one that already holds returns without a pump.
    /// </summary>
    private async Task WaitAsync(Game game, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // The failure message walks the whole log, and a line added during that walk would
            // make it throw.
            lock (_log)
            {
                Assert.True(DateTime.UtcNow < deadline, "the condition never held. Log:\n" + string.Join("\n", _log));
            }
            await Task.Delay(5);
            game.Pump();
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        // Deleting a missing directory throws, and a test may never have written one. The
        // reconnect test's server data lies in here too; its await using has stopped that server
        // before xUnit calls Dispose.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public async Task Push_AfterTheServerWasAway_ReconnectsByItself_AndGetsWhatWasKeptMeanwhile()
    {
        var data = Path.Combine(_dir, "server");
        // Both server runs get the same data directory and signing key, so the accounts and tokens
        // made on the first still hold on the second.
        var settings = new Dictionary<string, string?> { ["Data:Directory"] = data, ["Social:SigningKey"] = TestTokens.SigningKey };
        // Port 0 lets the system pick a free port; the real address is read back and reused for
        // the restart.
        var first = await StartAsync("http://127.0.0.1:0");
        var address = first.Address;
        var a = await Players.NewAsync(address, "a");
        var b = await Players.NewAsync(address, "b");
        await Players.MakeFriendsAsync(address, a, b);
        var session = new SocialSession(null, TimeProvider.System, Log);
        session.Set(new SocialSignIn(b.Token, b.Id, Players.AllPermissions, DateTime.UtcNow.AddHours(1)));
        // A short retry delay lets several reconnection attempts fit well within the deadline
        // below.
        await using var push = new PushClient(address, session, Log) { RetryDelay = TimeSpan.FromMilliseconds(100) };
        var received = new List<string>();
        push.NotificationReceived += (_, message) => received.Add(message);
        push.Init("g");
        push.SetExternalUserId(b.Id);
        // WaitAsync needs a Game, but this one has no clients, so its Pump does nothing. The
        // registration therefore has to complete without the push client being pumped.
        var game = new Game(this, "unused");
        await WaitAsync(game, () => push.RegisteredUserId == b.Id);

        // The first server must be gone before the second starts, as both use the same port and
        // data directory.
        await first.DisposeAsync();
        // Same address, same database: the push waits there while b's game is cut off.
        await using var second = await StartAsync(address.ToString());
        using (var http = a.Http(address))
        {
            using var sent = await http.PostAsJsonAsync("/PushNotification/send", new { buildId = "g", userId = b.Id, key = "challenge", value = a.Id, message = "while away" });
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The push client belongs to no Game, so it is pumped here directly; the handler adds to
        // the list during that pump.
        while (received.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the push never came");
            await Task.Delay(20);
            push.Pump();
        }
        Assert.Equal(["while away"], received);

        async Task<EmbeddedServer> StartAsync(string url) =>
            await QuelbrodServer.StartAsync(url, data, builder =>
            {
                builder.Configuration.AddInMemoryCollection(settings);
                builder.Logging.ClearProviders();
            });
    }
}
