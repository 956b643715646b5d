using System.Net;
using System.Net.Http.Headers;
using System.Text;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not finished yet (or not published yet: see <see cref="HttpRequests"/>).</summary>
    InProgress,

    /// <summary>A response with a status below 400 arrived and its body was read.</summary>
    Success,

    /// <summary>No usable response: name lookup, connection, reset, time-out or abort.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is still in <see cref="HttpRequest.Text"/>.</summary>
    ProtocolError,

    /// <summary>A response arrived but its body could not be taken in (too large, or not text in its character set).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP exchange. Created through <see cref="HttpRequests"/>, sent with <see cref="Send"/>, and then polled by a
/// routine: the transfer runs in the background, and its outcome becomes visible (<see cref="IsDone"/> and the rest)
/// only in the end-of-frame phase, so every reader within a frame sees the same state. Main thread only, apart
/// from the transfer itself.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly HttpRequests _owner;
    private readonly HttpMethod _method;
    private readonly KeyValuePair<string, string>[]? _form;
    private CancellationTokenSource? _cancel;
    private Task? _transfer;

    // Written by the transfer, read on the main thread once the transfer task has completed.
    private HttpResult _finalResult;
    private long _finalCode;
    private string _finalText = string.Empty;
    private string? _finalError;

    internal HttpRequest(HttpRequests owner, HttpMethod method, string url, KeyValuePair<string, string>[]? form)
    {
        _owner = owner;
        _method = method;
        Url = url;
        _form = form;
        Timeout = owner.RequestTimeout;
    }

    /// <summary>The address the request goes to, as given.</summary>
    public string Url { get; }

    /// <summary>The HTTP method, e.g. "GET" or "POST".</summary>
    public string Method => _method.Method;

    /// <summary>The longest the whole exchange may take, name lookup and connection included. Set before sending.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>True from the end-of-frame phase in which the finished transfer was published.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended; <see cref="HttpResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>The response status code, or 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response body as text (empty until done, and when there was none).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True once <see cref="Send"/> was called; a request is sent at most once.</summary>
    public bool IsSent => _transfer is not null;

    /// <summary>True once <see cref="Dispose"/> was called; a released request cannot be sent.</summary>
    public bool IsReleased { get; private set; }

    internal bool TransferFinished => _transfer is { IsCompleted: true };

    internal Task? Transfer => _transfer;

    /// <summary>Starts the transfer in the background and returns at once; the main thread never waits on the network.</summary>
    public HttpRequest Send()
    {
        if (IsReleased) throw new ObjectDisposedException(nameof(HttpRequest));
        if (_transfer is not null) throw new InvalidOperationException("the request was already sent");
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(_owner.ShutdownToken);
        _cancel.CancelAfter(Timeout);
        var token = _cancel.Token;
        _transfer = Task.Run(() => RunAsync(token), CancellationToken.None);
        _owner.Track(this);
        return this;
    }

    /// <summary>Releases the request. A transfer still running is cancelled (it then ends as a connection error, "Request aborted").</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (_transfer is { IsCompleted: false })
        {
            try { _cancel?.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        else
        {
            _cancel?.Dispose();
        }
    }

    internal void Publish()
    {
        Result = _finalResult;
        ResponseCode = _finalCode;
        Text = _finalText;
        Error = _finalError;
        IsDone = true;
        if (IsReleased) _cancel?.Dispose();
    }

    /// <summary>The transfer; never throws, every failure becomes an outcome.</summary>
    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_form is not null) message.Content = new FormUrlEncodedContent(_form);
            using var response = await _owner.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _finalCode = (long)response.StatusCode;
            byte[] body;
            try
            {
                body = await ReadBodyAsync(response.Content, _owner.MaxResponseBytes, token).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                Finish(HttpResult.DataProcessingError, string.Empty, e.Message);
                return;
            }

            string text;
            try
            {
                text = Decode(body, response.Content.Headers.ContentType);
            }
            catch (Exception e) when (e is DecoderFallbackException or ArgumentException)
            {
                Finish(HttpResult.DataProcessingError, string.Empty, "Response text could not be decoded: " + e.Message);
                return;
            }

            if (_finalCode >= 400)
                Finish(HttpResult.ProtocolError, text, $"HTTP/{response.Version.Major}.{response.Version.Minor} {_finalCode} {response.ReasonPhrase}".TrimEnd());
            else
                Finish(HttpResult.Success, text, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(HttpResult.ConnectionError, string.Empty, _owner.ShutdownToken.IsCancellationRequested || IsReleased ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(HttpResult.ConnectionError, string.Empty, Describe(e));
        }
        catch (Exception e)
        {
            // Sockets and streams fail in more ways than HttpRequestException covers (resets while reading the body).
            Finish(HttpResult.ConnectionError, string.Empty, "Connection failed: " + e.Message);
        }
    }

    private void Finish(HttpResult result, string text, string? error)
    {
        _finalResult = result;
        _finalText = text;
        _finalError = error;
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, int max, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > max)
            throw new InvalidDataException($"Response body of {declared} bytes is over the limit of {max}");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > max) throw new InvalidDataException($"Response body is over the limit of {max} bytes");
            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    private static string Decode(byte[] body, MediaTypeHeaderValue? type)
    {
        if (body.Length == 0) return string.Empty;
        var charset = type?.CharSet?.Trim('"');
        Encoding encoding = string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            ? new UTF8Encoding(false, throwOnInvalidBytes: true)
            : Encoding.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var text = encoding.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static string Describe(HttpRequestException e)
    {
        string what = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.ResponseEnded => "Connection closed before the response ended",
            HttpRequestError.InvalidResponse => "Invalid response",
            HttpRequestError.SecureConnectionError => "Secure connection failed",
            _ => "Connection failed",
        };
        var detail = e.InnerException?.Message ?? e.Message;
        return string.IsNullOrEmpty(detail) ? what : what + " (" + detail + ")";
    }
}

/// <summary>
/// The engine's HTTP requests: one shared <see cref="HttpClient"/>, transfers in the background, and one fixed point
/// per frame (the end-of-frame phase, before end-of-frame routines) where finished transfers become visible on their
/// requests. A routine that yields <see cref="Wait.EndOfFrame"/> and checks <see cref="HttpRequest.IsDone"/> sees a
/// request complete in the frame it was published. Main thread only, except <see cref="WaitForInFlight"/>, which
/// hosts call at exit (it blocks the calling thread).
/// </summary>
public sealed class HttpRequests : IWorldSystem, IDisposable
{
    /// <summary>Time-out of a request unless the world or the request's owner sets another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The time-out every new request of this world starts with (a request may still set its own).</summary>
    public TimeSpan RequestTimeout { get; set; } = DefaultTimeout;

    private readonly List<HttpRequest> _inFlight = new();
    private readonly CancellationTokenSource _shutdown = new();
    private bool _disposed;

    /// <summary>
    /// A client of its own for this world's requests; <see cref="Dispose"/> cancels what is still running and releases
    /// it.
    /// </summary>
    public HttpRequests()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = DefaultTimeout,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        };
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>After the other systems' end of frame, so a request sent there is still tracked this frame.</summary>
    public int Order => 1000;

    internal HttpClient Client { get; }

    internal CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>Largest response body taken in; a larger one ends the request as a data processing error.</summary>
    public int MaxResponseBytes { get; set; } = 1 << 20;

    /// <summary>Requests sent whose outcome is not published yet.</summary>
    public int InFlightCount => _inFlight.Count;

    /// <summary>The requests of <paramref name="world"/>, added on first use.</summary>
    public static HttpRequests Of(World world) => world.GetOrAddSystem(static _ => new HttpRequests());

    /// <summary>A GET of <paramref name="url"/> (an absolute http or https address), not yet sent.</summary>
    public HttpRequest Get(string url) => Create(HttpMethod.Get, url, null);

    /// <summary>A POST of <paramref name="fields"/> as an application/x-www-form-urlencoded body, in the given order; not yet sent.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) => Create(HttpMethod.Post, url, fields.ToArray());

    private HttpRequest Create(HttpMethod method, string url, KeyValuePair<string, string>[]? form)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an absolute http or https address", nameof(url));
        return new HttpRequest(this, method, url, form);
    }

    internal void Track(HttpRequest request) => _inFlight.Add(request);

    /// <summary>Publishes the transfers that finished since the last frame.</summary>
    public void EndOfFrame(World world) => PublishFinished();

    private void PublishFinished()
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            if (!r.TransferFinished) continue;
            r.Publish();
            _inFlight.RemoveAt(i);
            i--;
        }
    }

    /// <summary>
    /// Blocks until every transfer in flight has finished or <paramref name="max"/> has passed, then publishes what
    /// finished. For hosts at exit, so that events sent in the last frames reach their server. Returns true when
    /// nothing is left in flight.
    /// </summary>
    public bool WaitForInFlight(TimeSpan max)
    {
        if (_inFlight.Count > 0)
        {
            var tasks = new Task[_inFlight.Count];
            for (int i = 0; i < tasks.Length; i++) tasks[i] = _inFlight[i].Transfer!;
            try { Task.WaitAll(tasks, max); }
            catch (AggregateException) { }
        }

        PublishFinished();
        return _inFlight.Count == 0;
    }

    /// <summary>Cancels every transfer in flight and releases the client.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        Client.Dispose();
        _shutdown.Dispose();
    }
}
