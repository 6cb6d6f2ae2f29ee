using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Store;

namespace Quelbrod.Server.Store;

/// <summary>
/// Signs a request in as the store installation it names (<see cref="StoreRoutes.InstallationHeader"/>) when its
/// bearer token is the one issued for that installation. The store's calls require it through
/// <see cref="StoreEndpoints.Policy"/>; a refusal is a 401 with the store's problem body and a log line.
/// </summary>
internal sealed class InstallationAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logs, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logs, encoder)
{
    public const string SchemeName = "StoreInstallation";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var id = Request.Headers[StoreRoutes.InstallationHeader].ToString();
        var auth = Request.Headers.Authorization.ToString();
        if (id.Length == 0 || !auth.StartsWith("Bearer ", StringComparison.Ordinal)) return AuthenticateResult.NoResult();
        var store = Context.RequestServices.GetRequiredService<IStoreRepository>();
        var installation = await store.FindInstallationAsync(id, Context.RequestAborted);
        if (installation is null) return AuthenticateResult.Fail("unknown installation");
        var given = Convert.FromBase64String(ReceiptSigner.HashToken(auth["Bearer ".Length..]));
        var expected = Convert.FromBase64String(installation.TokenHash);
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) return AuthenticateResult.Fail("wrong token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, installation.Id)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // The store's paths end in what was asked for: catalogue, purchases, consume, verify.
        var what = Request.Path.Value is { } path ? path[(path.LastIndexOf('/') + 1)..] : "call";
        Logs.CreateLogger("Quelbrod.Server.Store").LogWarning(
            "Store: {What} refused: the installation token is not valid (installation '{Installation}')",
            what, Realtime.LogText.Escape(Request.Headers[StoreRoutes.InstallationHeader].ToString(), 64));
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        await Response.WriteAsJsonAsync(new StoreProblem("The installation token is not valid."));
    }

    ILoggerFactory Logs => Context.RequestServices.GetRequiredService<ILoggerFactory>();
}
