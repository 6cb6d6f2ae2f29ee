namespace Quelbrod.Testing;

/// <summary>One server per test class; every test makes its own rooms with names of its own.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private TestServer? _server;

    public TestServer Server => _server ?? throw new InvalidOperationException("Fixture not started");

    public Uri Address => Server.Address;

    public static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("n")[..8];

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
