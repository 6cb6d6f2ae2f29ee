using System.Net;
using System.Text.RegularExpressions;

namespace Quelbrod.Server.Tests.Support;

/// <summary>A browser on the friends page: keeps its cookie, fills a form with the page's anti-forgery token, follows redirects.</summary>
public sealed partial class PageBrowser(Uri server) : IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true })
    {
        BaseAddress = server,
        Timeout = TimeSpan.FromSeconds(10),
    };

    public string Page { get; private set; } = "";

    public HttpClient Http => _http;

    public async Task OpenAsync() => Page = await _http.GetStringAsync("/social/page/");

    public async Task<HttpStatusCode> SubmitAsync(string action, Dictionary<string, string> fields)
    {
        var token = TokenField().Match(Page);
        Assert.True(token.Success, "the page has no anti-forgery field");
        fields[token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value);
        using var response = await _http.PostAsync("/social/page/" + action, new FormUrlEncodedContent(fields));
        // A refused form answers the page too, with the reason on it.
        if (response.Content.Headers.ContentType?.MediaType == "text/html")
        {
            Page = await response.Content.ReadAsStringAsync();
        }
        return response.StatusCode;
    }

    /// <summary>Opens the page, makes the account if it is new, and signs in with it.</summary>
    public async Task SignInAsync(string userName, string password)
    {
        await OpenAsync();
        await SubmitAsync("signup", new() { ["UserName"] = userName, ["Password"] = password });
        await OpenAsync();
        if (!Page.Contains("Sign out", StringComparison.Ordinal))
        {
            await SubmitAsync("signin", new() { ["UserName"] = userName, ["Password"] = password });
        }
        Assert.Contains("Sign out", Page, StringComparison.Ordinal);
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">")]
    private static partial Regex TokenField();

    public void Dispose() => _http.Dispose();
}
