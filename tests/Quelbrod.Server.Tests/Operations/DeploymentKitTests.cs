/*
 * Checks the deployment kit in two ways. The first test reads the compose file, Dockerfile and
 * nginx files as text and YAML and holds them against each other, so that names, ports and mounts
 * agree. The second starts two server processes on a shared database and Redis, puts the kit's
 * nginx site in front through NativeProxy, and drives the web page and a match through it.
 * NodeSettings ties them together: the compose environment must list exactly those keys, and the
 * native settings must contain them.
 */
using System.Net;
using System.Text.RegularExpressions;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Fleet;
using Quelbrod.Server.Tests.Realtime;
using Quelbrod.Server.Tests.Support;
using YamlDotNet.RepresentationModel;

namespace Quelbrod.Server.Tests.Operations;

/// <summary>
/// The deployment kit in deploy/. No container can be pulled here, so the compose file is read and checked
/// against what the native arrangement runs: two node processes on one PostgreSQL and one Redis, with the
/// kit's own nginx site in front.
/// </summary>
public sealed partial class DeploymentKitTests
{
    // What every node of the compose file is given, as settings keys; the native nodes get the same.
    private static readonly string[] NodeSettings = ["ConnectionStrings:Postgres", "Redis:Configuration", "Social:SigningKey", "Store:ReceiptKey"];

    /// <summary>
    /// Single makes the test fail if the file holds no YAML document or more than one.
    /// </summary>
    private static YamlMappingNode Compose()
    {
        var yaml = new YamlStream();
        using var reader = new StreamReader(NativeProxy.KitFile("compose.yaml"));
        yaml.Load(reader);
        return (YamlMappingNode)yaml.Documents.Single().RootNode;
    }

    /// <summary>
    /// Scalar nodes compare by value, so a new node works as the lookup key. A missing key or a
    /// value of another kind throws, which fails the test; Seq and Text work the same way.
    /// </summary>
    private static YamlMappingNode Map(YamlNode node, string key) => (YamlMappingNode)((YamlMappingNode)node).Children[new YamlScalarNode(key)];

    private static YamlSequenceNode Seq(YamlNode node, string key) => (YamlSequenceNode)((YamlMappingNode)node).Children[new YamlScalarNode(key)];

    private static string Text(YamlNode node, string key) => ((YamlScalarNode)((YamlMappingNode)node).Children[new YamlScalarNode(key)]).Value!;

    /// <summary>
    /// "server node1:8080;" gives the groups node1 and 8080. The semicolon must follow the port
    /// directly, so an entry with extra parameters is not matched.
    /// </summary>
    [GeneratedRegex(@"^\s*server\s+(\S+):(\d+);", RegexOptions.Multiline)]
    private static partial Regex UpstreamServer();

    [Fact]
    public void ComposeFile_Parses_AndNamesTwoNodesOfTheServerWithFfmpeg_BehindTheKitsNginx_OnPostgresAndRedis()
    {
        var services = Map(Compose(), "services");
        // Sets are compared without regard to order, so a service added, dropped or renamed in the
        // compose file fails here.
        Assert.Equal(new HashSet<string?> { "postgres", "redis", "migrate", "node1", "node2", "nginx" },
            services.Children.Keys.Select(k => ((YamlScalarNode)k).Value).ToHashSet());

        var dockerfile = File.ReadAllText(Path.Combine(NativeProxy.Repository(), "deploy", "Dockerfile"));
        Assert.Contains("ffmpeg", dockerfile, StringComparison.Ordinal);
        Assert.Contains("Quelbrod.Server.dll", dockerfile, StringComparison.Ordinal);
        var nodes = new[] { "node1", "node2" }.Select(n => Map(services, n)).ToArray();
        foreach (var node in nodes.Append(Map(services, "migrate")))
        {
            var build = Map(node, "build");
            Assert.Equal("deploy/Dockerfile", Text(build, "dockerfile"));
            // The context is relative to deploy/ and the dockerfile to the context: with a context
            // of ".." this resolves to deploy/../deploy/Dockerfile.
            Assert.True(File.Exists(Path.Combine(NativeProxy.Repository(), "deploy", Text(build, "context"), Text(build, "dockerfile"))));
            // Environment variables spell the colon of a settings key as two underscores, so
            // Redis:Configuration is Redis__Configuration. The sequences are compared in order, so
            // the compose file must keep the order of NodeSettings and add no key.
            Assert.Equal(NodeSettings.Select(k => k.Replace(":", "__", StringComparison.Ordinal)),
                Map(node, "environment").Children.Keys.Select(k => ((YamlScalarNode)k).Value));
            // Inside the compose network a service's name is its host name, so these must match
            // the service keys checked above.
            Assert.Contains("redis:6379", Text(Map(node, "environment"), "Redis__Configuration"), StringComparison.Ordinal);
            Assert.Contains("Host=postgres", Text(Map(node, "environment"), "ConnectionStrings__Postgres"), StringComparison.Ordinal);
        }
        Assert.Equal(["migrate"], Seq(Map(services, "migrate"), "command").Select(c => ((YamlScalarNode)c).Value));
        // This condition holds node1 back until the migrate container has exited with code 0, not
        // merely started.
        Assert.Equal("service_completed_successfully", Text(Map(Map(nodes[0], "depends_on"), "migrate"), "condition"));

        // nginx gets the kit's site file and a list of exactly these nodes, at the port they listen on.
        var mounts = Seq(Map(services, "nginx"), "volumes").Select(v => ((YamlScalarNode)v).Value!).ToArray();
        Assert.Contains("./nginx/quelbrod.conf:/etc/nginx/conf.d/default.conf:ro", mounts);
        var list = Assert.Single(mounts, m => m.EndsWith(":/etc/nginx/quelbrod-nodes.conf:ro", StringComparison.Ordinal));
        Assert.Contains("include /etc/nginx/quelbrod-nodes.conf;", File.ReadAllText(NativeProxy.KitFile("nginx/quelbrod.conf")), StringComparison.Ordinal);
        // A mount reads source:target:mode. The slice drops the leading "./" and stops at the
        // first colon, so "./nginx/x.conf:/etc/x.conf:ro" yields "nginx/x.conf", a path KitFile
        // can resolve.
        var upstream = UpstreamServer().Matches(File.ReadAllText(NativeProxy.KitFile(list[2..list.IndexOf(':')].Replace("./", "", StringComparison.Ordinal))))
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToArray();
        var port = Seq(nodes[0], "command").Select(c => ((YamlScalarNode)c).Value!).Single(c => c.StartsWith("http://", StringComparison.Ordinal)).Split(':')[^1];
        Assert.Equal([("node1", port), ("node2", port)], upstream);
    }

    [SkippableFact]
    public async Task KitsNginx_InFrontOfTwoNodes_ServesHealth_HidesMetrics_AndCarriesAMatchAndThePageAcrossNodes()
    {
        SharedNodes.SkipWithoutServices();
        Skip.IfNot(NativeProxy.Installed, $"{NativeProxy.Binary} is missing: .ci/run installs Debian's nginx");
        var settings = SharedNodes.Settings(TwoNodes.Redis!, out var database);
        settings["Store:ReceiptKey"] = "receipt-key-for-the-proxy-test-0123456789";
        // Subset takes the larger set first: each name in NodeSettings must be among the native
        // settings, while further keys are allowed.
        Assert.Subset(settings.Keys.ToHashSet(), NodeSettings.ToHashSet());
        try
        {
            // Both processes get the same settings, so what they share goes through one database
            // and one Redis.
            await using var node1 = await ServerProcess.StartAsync(settings);
            await using var node2 = await ServerProcess.StartAsync(settings);
            await using var proxy = await NativeProxy.StartAsync([node1.Address, node2.Address]);
            // The page's cookies must persist between requests, since the sign-up and its
            // anti-forgery check depend on them.
            var cookies = new CookieContainer();
            using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = proxy.Address };

            // Round robin: each request below goes to the other node than the one before.
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal("Healthy", await browser.GetStringAsync("/health"));
            }
            // The nodes do serve this path, as the direct scrape further down shows; the 404 is
            // for callers coming through the proxy.
            Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync("/metrics")).StatusCode);

            var bob = await Players.NewAsync(proxy.Address, "bob");
            var page = await browser.GetStringAsync("/social/page/");
            using (var signUp = await browser.PostAsync("/social/page/signup", Form(page, ("UserName", "ann" + Guid.NewGuid().ToString("n")[..8]), ("Password", "ann-password"))))
            {
                // The answer replaces the page so that the next form takes its token from what the
                // signed-up user was shown.
                page = await signUp.Content.ReadAsStringAsync();
                Assert.Contains("Your account is ready.", page, StringComparison.Ordinal);
            }
            using (var request = await browser.PostAsync("/social/page/request", Form(page, ("UserName", bob.UserName))))
            {
                Assert.Contains("Friend request sent.", await request.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }

            var room = ServerFixture.Unique("room");
            await using var host = await TestClient.ConnectAsync(proxy.Address, "1.0.0", "host");
            await host.CreateRoomAsync(room);
            await using var guest = await TestClient.ConnectAsync(proxy.Address, "1.0.0", "guest");
            await guest.JoinRoomAsync(room);
            // Waits until the host has been told of the guest's entry, so that no call is sent
            // before both are in the room.
            await host.Next<Entered>();
            foreach (var play in MatchScript.Start(MatchScript.Host).Concat(MatchScript.Throw(MatchScript.Host, 0)))
            {
                var (from, to) = play.Side == MatchScript.Host ? (host, guest) : (guest, host);
                // Arguments are built from the deal the sender last received, so the script can
                // follow a deal it does not know beforehand.
                await from.CallAsync(MatchScript.SharedView, play.Method, play.ArgsFor(from.LastDeal));
                Assert.Equal(play.Method, (await to.Next<RemoteCallMessage>()).MethodName);
                if (play.Method == "StopAllTimer")
                {
                    // After this call both sides receive a deal, and it must be equal although
                    // they are connected to different nodes.
                    Assert.Equal(await from.NextDealAsync(play.Side), await to.NextDealAsync(play.Side));
                }
            }
            // One player on each node: the match crossed between them.
            foreach (var node in new[] { node1, node2 })
            {
                using var scrape = new HttpClient { BaseAddress = node.Address };
                // Scraped from the nodes directly. Each must report exactly 1; two players on one
                // node would show as 2 and 0.
                Assert.Matches(@"(?m)^quelbrod_players_online(\{[^}]*\})? 1$", await scrape.GetStringAsync("/metrics"));
            }
            Assert.DoesNotContain("[error]", proxy.ErrorLog, StringComparison.Ordinal);
        }
        finally
        {
            await TestDatabases.DropAsync(database);
        }
    }

    /// <summary>
    /// Matches only this attribute order and a non-empty value, so a change in how the page writes
    /// its hidden field breaks Form.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">")]
    private static partial Regex TokenField();

    /// <summary>
    /// Builds a form post from the given fields plus the page's anti-forgery token. The token is
    /// HTML-decoded first, so "&amp;#x2B;" becomes "+", and FormUrlEncodedContent then encodes it
    /// for the request.
    /// </summary>
    private static FormUrlEncodedContent Form(string page, params (string Name, string Value)[] fields)
    {
        var token = TokenField().Match(page);
        Assert.True(token.Success, "the page has no anti-forgery field");
        (string Name, string Value) hidden = (token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value));
        return new(fields.Append(hidden).Select(f => KeyValuePair.Create(f.Name, f.Value)));
    }
}
