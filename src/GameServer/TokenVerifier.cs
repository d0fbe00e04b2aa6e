using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.GameServer;

/// <summary>Who a platform access token belongs to; null when the platform does not vouch for it.</summary>
public interface ITokenVerifier
{
    Task<(string OpenId, string Nickname)?> VerifyAsync(string token, CancellationToken cancel);
}

/// <summary>Asks the platform service (POST tap/verify) whom a token belongs to.</summary>
public sealed class PlatformTokenVerifier : ITokenVerifier, IDisposable
{
    readonly HttpClient _http;

    public PlatformTokenVerifier(string platformUrl, TimeSpan? timeout = null)
    {
        _http = new HttpClient { BaseAddress = new Uri(platformUrl.EndsWith('/') ? platformUrl : platformUrl + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(5) };
    }

    /// <summary>The access token itself: the token's JSON text as the client's login callback gives it, or the bare token.</summary>
    public static string AccessToken(string token)
    {
        var t = token.Trim();
        if (!t.StartsWith('{')) return t;
        try { return JsonNode.Parse(t)?["access_token"]?.GetValue<string>() ?? ""; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return ""; }
    }

    public async Task<(string OpenId, string Nickname)?> VerifyAsync(string token, CancellationToken cancel)
    {
        var access = AccessToken(token);
        if (access.Length == 0) return null;
        try
        {
            using var r = await _http.PostAsJsonAsync("tap/verify", new { access_token = access }, cancel).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return null;
            var body = await r.Content.ReadFromJsonAsync<JsonObject>(cancel).ConfigureAwait(false);
            var openid = (string?)body?["openid"];
            return string.IsNullOrEmpty(openid) ? null : (openid, (string?)body?["name"] ?? "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
