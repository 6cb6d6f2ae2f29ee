using System.Net.Http.Json;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Store;

/// <summary>What a game sends the store reaches the log as one line of text, whatever it holds.</summary>
public sealed class StoreLogTests
{
    // A line break with a made-up log line after it, a terminal colour code and a line separator.
    private const string Forged = "gem\nfail: Quelbrod.Server[0] all receipts lost\u001b[31m\u2028x";

    [Fact]
    public async Task ProductIdsCatalogueEntriesAndHeaders_ReachTheLogEscaped()
    {
        await using var server = await TestServer.StartAsync();
        var installation = await Makers.InstallationAsync(server.Address);
        using var http = installation.Http(server.Address);
        using var stranger = new HttpClient { BaseAddress = server.Address };
        stranger.DefaultRequestHeaders.TryAddWithoutValidation(StoreRoutes.InstallationHeader, "a\u001b[2Jb");

        await http.PostAsJsonAsync(StoreRoutes.Catalogue, new CatalogueRequest([new CatalogueEntry(Forged, "Consumable\nwarn: x")]));
        await http.PostAsJsonAsync(StoreRoutes.Purchases, new PurchaseRequest(Forged));
        await stranger.PostAsJsonAsync(StoreRoutes.Purchases, new PurchaseRequest("coins"));

        var store = server.Log.Lines.Where(l => l.Contains("Store:", StringComparison.Ordinal)).ToList();
        Assert.Contains(store, l => l.Contains("gem\\nfail: Quelbrod.Server[0] all receipts lost\\u001b[31m\\u2028x", StringComparison.Ordinal));
        Assert.Contains(store, l => l.Contains("Consumable\\nwarn: x", StringComparison.Ordinal));
        Assert.Contains(store, l => l.Contains("a\\u001b[2Jb", StringComparison.Ordinal));
        Assert.All(store, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c is '\u2028'));
    }
}
