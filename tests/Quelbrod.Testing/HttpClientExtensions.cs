/*
 * Sets a bearer token on a client's default headers and returns that same client for chaining.
 */
namespace Quelbrod.Testing;

public static class HttpClientExtensions
{
    public static HttpClient WithToken(this HttpClient http, string token)
    {
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return http;
    }
}
