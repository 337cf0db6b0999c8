using Engine;

namespace VantorAPI;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No connection, name resolution failure or time-out.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
}

/// <summary>An HTML form of URL-encoded text fields, kept in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm AddField(string name, string? value)
    {
        fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, float value) => AddField(name, VantorUtility.NumberText(value));
    public WebForm AddField(string name, int value) => AddField(name, VantorUtility.NumberText(value));
    public WebForm AddField(string name, bool value) => AddField(name, VantorUtility.BoolText(value));

    /// <summary>A copy with the value of field <paramref name="name"/> replaced, in its place (a renewed session ticket).</summary>
    public WebForm With(string name, string value)
    {
        var copy = new WebForm();
        foreach (var f in fields) copy.fields.Add(f.Key == name ? new KeyValuePair<string, string>(name, value) : f);
        return copy;
    }

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? ValueOf(string name) => fields.FirstOrDefault(f => f.Key == name).Value;

    /// <summary>The encoded body ("a=1&amp;b=x+y").</summary>
    public string Encode()
    {
        using var content = new FormUrlEncodedContent(fields);
        return content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    internal HttpContent ToContent() => new FormUrlEncodedContent(fields);
}

/// <summary>
/// One HTTP GET or POST. It is sent in the background; its completion is handed to the world's
/// main loop, so <see cref="isDone"/> turns true (and <see cref="completed"/> runs) in the frame
/// after the answer arrived, on the main thread.
/// </summary>
public sealed class WebRequest
{
    private readonly List<KeyValuePair<string, string>> headers = new();

    private WebRequest(HttpMethod method, string url, WebForm? form, string? json = null)
    {
        this.method = method;
        this.url = url;
        this.form = form;
        this.json = json;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);
    public static WebRequest Post(string url, WebForm form) => new(HttpMethod.Post, url, form);
    /// <summary>A POST with a JSON body (the account service's calls).</summary>
    public static WebRequest PostJson(string url, string json) => new(HttpMethod.Post, url, null, json);

    /// <summary>The JSON body of a <see cref="PostJson"/> request.</summary>
    public string? json { get; }

    /// <summary>Adds a request header (for example the account service's authorization).</summary>
    public void SetRequestHeader(string name, string value) => headers.Add(new KeyValuePair<string, string>(name, value));
    internal IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    public HttpMethod method { get; }
    public string url { get; }
    public WebForm? form { get; }
    /// <summary>The server answers this request with JSON. A successful answer that is not JSON comes from a
    /// network in between (a captive portal's sign-in page, a proxy's notice) and is a connection error.</summary>
    public bool expectsJson { get; set; }

    /// <summary>The error text of a successful answer that is not the server's JSON.</summary>
    public const string NotTheServersAnswer = "The answer did not come from the server (a network in between answered, perhaps with a sign-in page).";

    /// <summary>Seconds until the request is abandoned as a connection error; 0 waits without limit.</summary>
    public float timeout { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int responseCode { get; private set; }
    /// <summary>The facility's error text for a connection or protocol error; null on success.</summary>
    public string? error { get; private set; }
    /// <summary>True when no answer of the server's own came: no connection, a time-out, or a 5xx or
    /// 408 status (a failing gateway, an overloaded or stopped server). Such a request may be tried
    /// again; any other answer is the server's word and is never repeated.</summary>
    public bool isTransportFailure => result == WebRequestResult.ConnectionError
        || result == WebRequestResult.ProtocolError && (responseCode >= 500 || responseCode == 408);

    /// <summary>The answer body (also of an HTTP error answer).</summary>
    public byte[] data { get; private set; } = [];
    public string text => System.Text.Encoding.UTF8.GetString(data);
    /// <summary>Runs on the main loop when the request is done.</summary>
    public event Action<WebRequest>? completed;

    /// <summary>Starts the request on the facility; completion is posted to <paramref name="world"/>.</summary>
    public WebRequest SendWebRequest(WebRequests facility, World world)
    {
        if (result != WebRequestResult.InProgress || sent) throw new InvalidOperationException("a web request is sent only once");
        sent = true;
        _ = facility.RunAsync(this, world);
        return this;
    }

    private bool sent;

    internal void Finish(WebRequestResult outcome, int code, byte[] body, string? errorText)
    {
        result = outcome;
        responseCode = code;
        data = body;
        error = errorText;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// The web-request facility of one client: it owns the HTTP connection pool, performs requests in
/// the background and reports them back through the main loop of the world that sent them.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    private int inFlight;

    public WebRequests(HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        http.Timeout = Timeout.InfiniteTimeSpan; // each request has its own time-out
    }

    /// <summary>Requests sent and not yet reported.</summary>
    public int InFlight => Volatile.Read(ref inFlight);
    /// <summary>Requests sent since creation.</summary>
    public int Sent { get; private set; }

    /// <summary>Raised on the sending thread as each request is started (a request log, a debug console).</summary>
    public event Action<WebRequest>? Started;

    internal async Task RunAsync(WebRequest request, World world)
    {
        Interlocked.Increment(ref inFlight);
        Sent++;
        Started?.Invoke(request);
        WebRequestResult outcome;
        int code = 0;
        byte[] body = [];
        string? errorText = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        if (request.timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(request.timeout));
        try
        {
            using var message = new HttpRequestMessage(request.method, request.url);
            if (request.form is not null) message.Content = request.form.ToContent();
            else if (request.json is not null) message.Content = new StringContent(request.json, System.Text.Encoding.UTF8, "application/json");
            foreach (var (name, value) in request.Headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && request.expectsJson && !LooksLikeJson(body))
            {
                outcome = WebRequestResult.ConnectionError;
                errorText = WebRequest.NotTheServersAnswer;
            }
            else if (response.IsSuccessStatusCode) outcome = WebRequestResult.Success;
            else
            {
                outcome = WebRequestResult.ProtocolError;
                errorText = $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => e.Message,
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = e.Message;
        }
        Interlocked.Decrement(ref inFlight);
        world.Post(() => request.Finish(outcome, code, body, errorText));
    }

    /// <summary>True when the first character after white space (and a byte order mark) opens a JSON object or array.</summary>
    private static bool LooksLikeJson(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        foreach (var b in span)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)'{' or (byte)'[';
        }
        return false;
    }

    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        http.Dispose();
    }
}
