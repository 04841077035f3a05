using System.Globalization;
using System.Text.Json;

namespace Redline.Game.Platform;

/// <summary>What a finished fetch of the remote configuration gave: its values, or a failure (then every value is absent).</summary>
public sealed class RemoteConfigResult
{
    /// <summary>The longest "Info" text kept; a longer one is cut.</summary>
    public const int MaxInfoLength = 300;

    private RemoteConfigResult(string? error, float? version, string? info)
    {
        Error = error;
        Version = version;
        Info = info;
    }

    public bool Succeeded => Error is null;

    /// <summary>Why the fetch failed (for the log), or null.</summary>
    public string? Error { get; }

    /// <summary>The published "Version", when there is one.</summary>
    public float? Version { get; }

    /// <summary>The published "Info" as plain text (control characters dropped, at most <see cref="MaxInfoLength"/> characters).</summary>
    public string? Info { get; }

    /// <summary>A fetch that had nowhere to fetch from: no values, no failure.</summary>
    public static readonly RemoteConfigResult None = new(null, null, null);

    public static RemoteConfigResult Failure(string why) => new(why, null, null);

    /// <summary>Reads a document such as <c>{"Version": 1.5, "Info": "..."}</c>; anything else throws a <see cref="FormatException"/>.</summary>
    public static RemoteConfigResult Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
            float? version = null;
            string? info = null;
            if (doc.RootElement.TryGetProperty("Version", out var v))
            {
                version = v.ValueKind switch
                {
                    JsonValueKind.Number => v.GetSingle(),
                    JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
                    _ => throw new FormatException("\"Version\" is not a number"),
                };
                if (!float.IsFinite(version.Value)) throw new FormatException("\"Version\" is not a finite number");
            }
            if (doc.RootElement.TryGetProperty("Info", out var i))
            {
                if (i.ValueKind != JsonValueKind.String) throw new FormatException("\"Info\" is not a text");
                info = PlainText(i.GetString()!);
            }
            return new RemoteConfigResult(null, version, info);
        }
        catch (JsonException e)
        {
            throw new FormatException("the document is not valid JSON: " + e.Message, e);
        }
    }

    private static string PlainText(string text)
    {
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxInfoLength));
        foreach (char c in text)
        {
            if (kept.Length == MaxInfoLength) break;
            if (c == '\n' || !char.IsControl(c)) kept.Append(c);
        }
        return kept.ToString();
    }
}

/// <summary>The remote configuration service: one fetch of the application's settings, finished off the main thread.</summary>
public interface IRemoteConfig
{
    /// <summary>Starts a fetch; the task never faults, a failure completes as a <see cref="RemoteConfigResult.Failure"/>.</summary>
    Task<RemoteConfigResult> Fetch();
}

/// <summary>
/// Fetches the configuration with one HTTP GET of a JSON document from <see cref="Url"/>, with a timeout of a few
/// seconds; with no URL it reads <see cref="LocalFile"/> if that exists, and otherwise finishes with no values. A
/// timeout, a refused connection, an HTTP error or a malformed document each finish as a failed fetch that says why.
/// </summary>
public sealed class HttpRemoteConfig(string? url, string? localFile, TimeSpan? timeout = null) : IRemoteConfig
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    /// <summary>The body is a few bytes; anything much longer is not our document.</summary>
    private const int MaxBodyBytes = 64 * 1024;

    public string? Url { get; } = string.IsNullOrWhiteSpace(url) ? null : url;

    public string? LocalFile { get; } = localFile;

    public TimeSpan Timeout { get; } = timeout ?? DefaultTimeout;

    public Task<RemoteConfigResult> Fetch() => Url is { } u ? Task.Run(() => FetchHttp(u)) : Task.Run(ReadLocal);

    private async Task<RemoteConfigResult> FetchHttp(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Fail($"'{url}' is not an http or https address");
        try
        {
            using var client = new HttpClient { Timeout = Timeout, MaxResponseContentBufferSize = MaxBodyBytes };
            using var response = await client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Fail($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return RemoteConfigResult.Parse(body);
        }
        catch (TaskCanceledException) { return Fail($"no answer within {Timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return Fail(e.Message); }
        catch (FormatException e) { return Fail(e.Message); }
    }

    private RemoteConfigResult ReadLocal()
    {
        if (LocalFile is null || !File.Exists(LocalFile)) return RemoteConfigResult.None;
        try { return RemoteConfigResult.Parse(File.ReadAllText(LocalFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return Fail(e.Message); }
    }

    private RemoteConfigResult Fail(string why) => RemoteConfigResult.Failure($"remote configuration from '{Url ?? LocalFile}' not fetched: {why}");
}

/// <summary>Where the game reaches the remote configuration. The runner sets it from the command line; none fetches nothing.</summary>
public static class RemoteConfig
{
    public static IRemoteConfig Service { get; set; } = new HttpRemoteConfig(PlatformSettings.RemoteConfigUrl, null);
}
