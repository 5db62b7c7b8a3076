using Engine;

namespace Game;

/// <summary>The public-address echo service: a plain-text answer holding the caller's public IP address.</summary>
public interface IPublicAddress
{
    /// <summary>
    /// Starts one lookup. Null when no service is configured (no request is made); otherwise a task whose result
    /// is the answer's body, unchanged, or which fails.
    /// </summary>
    Task<string>? Lookup();
}

/// <summary>One HTTP GET to the URL in the setting <c>publicAddressUrl</c>; empty means off.</summary>
public sealed class HttpPublicAddress : IPublicAddress
{
    public const string SettingKey = "publicAddressUrl";

    // One client for the process: a client per request would leak sockets under the ad top-up's polling.
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task<string>? Lookup()
    {
        string url = Settings.GetString(SettingKey, "").Trim();
        if (url.Length == 0) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromException<string>(new ArgumentException($"publicAddressUrl '{url}' is no http(s) address"));
        return client.GetStringAsync(uri);
    }
}

/// <summary>A fixed answer, or none, for tests and offline tools.</summary>
public sealed class FixedPublicAddress : IPublicAddress
{
    private readonly string? answer;
    public FixedPublicAddress(string? answer) { this.answer = answer; }
    public Task<string>? Lookup() => answer == null ? null : Task.FromResult(answer);
}

/// <summary>Which implementations of the network platform services the game uses.</summary>
public static class NetPlatform
{
    public static ILanAddress Lan { get; set; } = new LanAddress();
    public static IPublicAddress PublicAddress { get; set; } = new HttpPublicAddress();
}
