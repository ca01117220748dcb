using System.Globalization;
using System.Net;
using System.Text.Json;

namespace CitySandbox.Platform.Services;

/// <summary>
/// Remote configuration read from an http(s) URL or a JSON file: one JSON object whose members are the
/// keys (a string member is taken as is, any other member as its JSON text). The fetch runs on a worker
/// thread with a time limit and a size limit; the last good values are kept in the settings store, so a
/// run without network still starts with what was fetched before. A failure costs one warning line.
/// </summary>
public sealed class LocalRemoteConfigService : LocalService, IRemoteConfigService
{
    public const string CacheKey = "RemoteConfig.LastFetched";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);
    public const int DefaultMaxBytes = 256 * 1024;

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _active;
    private Dictionary<string, string>? _pending;
    private bool _fetchedThisRun;
    private Dictionary<string, RemoteConfigValue>? _allValues;

    /// <summary>An http or https URL, a file:// URL or a file path; null when nothing is configured.</summary>
    public string? Source { get; set; }

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>A larger body is refused as a whole.</summary>
    public int MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>
    /// Checks one fetched value (key, text): null when the game can use it, else why not. A document with an
    /// unusable value is refused as a whole, like an unreadable one, so it never replaces the values kept
    /// from an earlier good fetch (this run's, or the cached ones of a run before).
    /// </summary>
    public Func<string, string, string?>? ValidateValue { get; set; }

    public void SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults, Action? completion = null)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        // Copied now so later changes by the caller do not leak in; visible once the completion runs.
        var copy = defaults.ToDictionary(p => p.Key, p => p.Value ?? "", StringComparer.Ordinal);
        Deliver(() =>
        {
            _defaults.Clear();
            foreach (var (k, v) in copy) _defaults[k] = v;
            _allValues = null;
            completion?.Invoke();
        });
    }

    public void FetchAsync(Action<RemoteConfigFetchResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        string? source = Source;
        var timeout = Timeout > TimeSpan.Zero ? Timeout : DefaultTimeout;
        int maxBytes = MaxBytes > 0 ? MaxBytes : DefaultMaxBytes;
        var token = RetiredToken;
        var slot = BeginWork();
        Task.Run(() => ConfigSourceReader.ReadAsync(source, timeout, maxBytes, token), token)
            .ContinueWith(t =>
            {
                var outcome = t.IsCompletedSuccessfully
                    ? t.Result
                    : ConfigReadOutcome.Fail(t.Exception?.GetBaseException().Message ?? "cancelled");
                Deliver(slot, () => completion(Complete(source, outcome)));
            }, TaskScheduler.Default);
    }

    /// <summary>Main thread: stores what was fetched, or falls back to the cache, and says so once.</summary>
    private RemoteConfigFetchResult Complete(string? source, ConfigReadOutcome outcome)
    {
        if (outcome.Values is { } fetched && Refusal(fetched) is { } refusal) outcome = ConfigReadOutcome.Fail(refusal);
        if (outcome.Values is { } values)
        {
            _pending = values;
            _fetchedThisRun = true;
            WriteCache(values);
            return new RemoteConfigFetchResult(RemoteConfigFetchStatus.Success, null);
        }

        string where = source == null ? "" : $" from {source}";
        if (_fetchedThisRun)
        {
            Log.Warning($"Remote configuration fetch{where} failed ({outcome.Error}); keeping the values fetched earlier");
            return new RemoteConfigFetchResult(RemoteConfigFetchStatus.Failed, outcome.Error);
        }
        if (ReadCache() is { } cached)
        {
            _pending = cached.Values;
            Log.Warning($"Remote configuration fetch{where} failed ({outcome.Error}); using the values last fetched {cached.When}");
            return new RemoteConfigFetchResult(RemoteConfigFetchStatus.Cached, outcome.Error);
        }
        Log.Warning($"Remote configuration fetch{where} failed ({outcome.Error}); using the in-app defaults");
        return new RemoteConfigFetchResult(RemoteConfigFetchStatus.Failed, outcome.Error);
    }

    private string? Refusal(Dictionary<string, string> values)
    {
        if (ValidateValue is not { } validate) return null;
        foreach (var (key, value) in values)
        {
            string? why;
            try { why = validate(key, value); }
            catch (Exception e) when (e is not OutOfMemoryException) { why = $"its check failed: {e.Message}"; }
            if (why != null) return $"value \"{key}\" refused: {why}";
        }
        return null;
    }

    public void ActivateAsync(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Deliver(() =>
        {
            bool changed = false;
            if (_pending != null)
            {
                changed = _active == null || !SameValues(_active, _pending);
                _active = _pending;
                _pending = null;
                _allValues = null;
            }
            completion(changed);
        });
    }

    public IReadOnlyDictionary<string, RemoteConfigValue> AllValues
    {
        get
        {
            if (_allValues != null) return _allValues;
            var all = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
            foreach (var (k, v) in _defaults) all[k] = new RemoteConfigValue(v, RemoteConfigValueSource.Default);
            if (_active != null)
                foreach (var (k, v) in _active) all[k] = new RemoteConfigValue(v, RemoteConfigValueSource.Remote);
            return _allValues = all;
        }
    }

    public RemoteConfigValue GetValue(string key) =>
        AllValues.TryGetValue(key, out var v) ? v : new RemoteConfigValue("", RemoteConfigValueSource.Static);

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);

    // ---------------------------------------------------------------- cache (main thread)

    /// <summary>
    /// Kept as a JSON value in the settings: a value that is a JSON object or list is stored as one (not
    /// as escaped text), and where it came from is not kept (a path of this machine has no place there).
    /// </summary>
    private static void WriteCache(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("fetchedAt", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartObject("values");
            foreach (var (k, v) in values)
            {
                w.WritePropertyName(k);
                if (AsJsonStructure(v) is { } json) json.WriteTo(w);
                else w.WriteStringValue(v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        SettingsStore.Current.SetJson(CacheKey, doc.RootElement);
    }

    private static JsonElement? AsJsonStructure(string text)
    {
        string t = text.TrimStart();
        if (t.Length == 0 || t[0] is not ('{' or '[')) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException) { return null; }
    }

    private static (Dictionary<string, string> Values, string When)? ReadCache()
    {
        try
        {
            // Older games kept the record as escaped text; it is read the same way.
            using var doc = SettingsStore.Current.GetJson(CacheKey)
                ?? (SettingsStore.Current.GetString(CacheKey) is { Length: > 0 } text ? JsonDocument.Parse(text) : null);
            if (doc == null) return null;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a cache record");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in vals.EnumerateObject())
                values[p.Name] = ConfigSourceReader.ValueText(p.Value);
            string when = root.TryGetProperty("fetchedAt", out var at) && at.ValueKind == JsonValueKind.String ? "on " + at.GetString() : "earlier";
            return (values, when);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Remote configuration cache is unreadable ({e.Message}); it is ignored");
            SettingsStore.Current.DeleteKey(CacheKey);
            return null;
        }
    }
}

/// <summary>What a read of the source gave: the values, or why not.</summary>
internal readonly record struct ConfigReadOutcome(Dictionary<string, string>? Values, string? Error)
{
    public static ConfigReadOutcome Fail(string error) => new(null, error);
}

/// <summary>Reads and parses the configuration document (worker thread; touches no game state).</summary>
internal static class ConfigSourceReader
{
    private const int MaxRedirects = 3;

    private static readonly JsonDocumentOptions s_json = new()
    {
        MaxDepth = 32,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static async Task<ConfigReadOutcome> ReadAsync(string? source, TimeSpan timeout, int maxBytes, CancellationToken retired)
    {
        if (string.IsNullOrWhiteSpace(source)) return ConfigReadOutcome.Fail("no configuration source is set");
        byte[] body;
        try
        {
            if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                var fetched = await ReadHttpAsync(uri, timeout, maxBytes, retired).ConfigureAwait(false);
                if (fetched.Error != null) return ConfigReadOutcome.Fail(fetched.Error);
                body = fetched.Body!;
            }
            else if (uri is { IsFile: true } || uri == null)
            {
                var read = ReadFile(uri?.LocalPath ?? source, maxBytes);
                if (read.Error != null) return ConfigReadOutcome.Fail(read.Error);
                body = read.Body!;
            }
            else
            {
                return ConfigReadOutcome.Fail($"unsupported address scheme \"{uri.Scheme}\" (only http, https and files)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return ConfigReadOutcome.Fail(e.Message);
        }
        return Parse(body);
    }

    private static async Task<(byte[]? Body, string? Error)> ReadHttpAsync(Uri uri, TimeSpan timeout, int maxBytes, CancellationToken retired)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(retired);
        timer.CancelAfter(timeout);
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            ConnectTimeout = timeout,
            // The player's proxy applies to the internet, never to this machine's own addresses.
            UseProxy = !uri.IsLoopback,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxResponseHeadersLength = 64,
        };
        using var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
                return (null, $"the response of {declared} bytes is larger than the limit of {maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            return await ReadLimitedAsync(stream, maxBytes, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!retired.IsCancellationRequested)
        {
            return (null, $"no answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return (null, e.Message);
        }
    }

    private static async Task<(byte[]? Body, string? Error)> ReadLimitedAsync(Stream stream, int maxBytes, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return (null, $"the response is larger than the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    private static (byte[]? Body, string? Error) ReadFile(string path, int maxBytes)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        if (!info.Exists) return (null, $"the file {info.FullName} does not exist");
        if (info.Length > maxBytes) return (null, $"the file of {info.Length} bytes is larger than the limit of {maxBytes}");
        using var fs = info.OpenRead();
        var buffer = new byte[(int)info.Length];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (fs.ReadByte() >= 0) return (null, $"the file grew beyond the limit of {maxBytes} bytes while it was read");
        return (buffer.AsSpan(0, total).ToArray(), null);
    }

    /// <summary>A string member as is; anything else as compact JSON (one line in the log).</summary>
    internal static string ValueText(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) value.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static ConfigReadOutcome Parse(byte[] body)
    {
        ReadOnlyMemory<byte> json = body;
        if (body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF) json = json[3..];
        // The JSON reader checks the text's shape, not its names' bytes: a name that is not UTF-8 would throw
        // only later, as it is read.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span)) return ConfigReadOutcome.Fail("the document is not UTF-8 text");
        try
        {
            using var doc = JsonDocument.Parse(json, s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return ConfigReadOutcome.Fail($"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = ConfigSourceReader.ValueText(p.Value);
            return new ConfigReadOutcome(values, null);
        }
        catch (JsonException e)
        {
            return ConfigReadOutcome.Fail($"malformed JSON: {e.Message}");
        }
    }
}
