using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Quelbrod.Protocol.Store;

namespace Quelbrod.Testing;

/// <summary>The maker's account every test server names in Maker:UserNames, and installations the store issued.</summary>
public static class Makers
{
    public const string UserName = "the-maker";
    private const string Password = "the-makers-password";

    /// <summary>A client signed in as the maker (the account is made the first time).</summary>
    public static async Task<HttpClient> HttpAsync(Uri server)
    {
        using var anonymous = new HttpClient { BaseAddress = server };
        using var created = await anonymous.PostAsJsonAsync("/social/accounts", new { userName = UserName, password = Password });
        Assert.True(created.StatusCode is HttpStatusCode.Created or HttpStatusCode.Conflict, $"making the maker: {created.StatusCode}");
        var token = await Players.SignInAsync(anonymous, UserName, Password, ["public_profile"]);
        var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>A new installation of 32 hex digits with the token the store issued for it.</summary>
    public static async Task<IssuedInstallation> InstallationAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        var id = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        using var issued = await http.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(id));
        Assert.Equal(HttpStatusCode.OK, issued.StatusCode);
        return new IssuedInstallation(id, (await issued.Content.ReadFromJsonAsync<InstallationResponse>())!.Token);
    }
}

public sealed record IssuedInstallation(string Id, string Token)
{
    /// <summary>A client whose calls carry this installation's id and token, as the game's do.</summary>
    public HttpClient Http(Uri server)
    {
        var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Add(StoreRoutes.InstallationHeader, Id);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return http;
    }
}
