/*
 * Listens on a loopback port, reads one request from each connection and carries out the reply
 * that the caller's handler chooses. The constructor starts listening and launches AcceptLoop,
 * which hands each client to its own Serve task; Serve calls ReadRequest, records the result, asks
 * the handler and writes or resets. Connections are served in parallel, so the request list is
 * used only under its lock. Cancelling the shared stop token ends the wait for clients and cuts
 * short a delayed reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GolemRail.Testing;

/// <summary>A request as the loopback server read it.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>What the loopback server does with a request.</summary>
public abstract record ServerReply
{
    /// <summary>Answer with a status and a body.</summary>
    public sealed record Respond(int Status, string Body, string ContentType = "application/json; charset=utf-8", TimeSpan Delay = default) : ServerReply;

    /// <summary>Answer with raw bytes as the body.</summary>
    public sealed record RespondBytes(int Status, byte[] Body, string ContentType) : ServerReply;

    /// <summary>Close the connection with a reset, without answering.</summary>
    public sealed record Reset(TimeSpan Delay = default) : ServerReply;
}

/// <summary>
/// A minimal HTTP/1.1 server on a free 127.0.0.1 port for fault cases the real server does not produce (slow,
/// failing, resetting, garbage). One request per connection. Dispose stops it and drops open connections.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Runs on pool threads, possibly for several connections at once, so any state it touches must
    /// allow for that.
    /// </summary>
    private readonly Func<ReceivedRequest, ServerReply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    private readonly Task _accepting;

    public LoopbackHttpServer(Func<ReceivedRequest, ServerReply> handler)
    {
        _handler = handler;
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>e.g. http://127.0.0.1:41234 (no trailing slash).</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Returns a snapshot, so a caller can enumerate it while further requests arrive.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>A port that was free a moment ago and has nothing listening on it now.</summary>
    public static int ClosedPort()
    {
        // Binding makes the system choose the number. After Stop, connecting there is refused as
        // long as no other program takes the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions, and either one
            // ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow reply does not hold up the next client. Serve catches its own
            // exceptions, so none go unobserved.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out, including early returns and exceptions.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) return;
            // Recorded before the handler runs and before any delay, so a test can see a request
            // whose reply is still pending or whose handler threw.
            lock (_received) _received.Add(request);
            switch (_handler(request))
            {
                case ServerReply.Reset reset:
                    if (reset.Delay > TimeSpan.Zero) await Task.Delay(reset.Delay, _stop.Token);
                    // Lingering for zero seconds makes Close drop the connection with a reset
                    // instead of an orderly shutdown, so it has to be set before closing.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                case ServerReply.Respond r:
                    if (r.Delay > TimeSpan.Zero) await Task.Delay(r.Delay, _stop.Token);
                    await Write(stream, r.Status, Encoding.UTF8.GetBytes(r.Body), r.ContentType);
                    break;
                case ServerReply.RespondBytes b:
                    await Write(stream, b.Status, b.Body, b.ContentType);
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    /// <summary>
    /// Returns null when the client closes before the blank line that ends the head; Serve then
    /// neither records nor answers it.
    /// </summary>
    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads one byte at a time so that nothing past the blank line is consumed; the body
            // is read from the same stream afterwards.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Splits at the first colon only, so "Host: a:80" keeps "a:80". Lines without a name
            // are skipped, and a repeated header keeps its last value.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        // The body is sized by Content-Length alone; a missing, unparsable or zero length gives an
        // empty string.
        if (headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, out int count) && count > 0)
        {
            body = new byte[count];
            int read = 0;
            while (read < count)
            {
                // One read may return only part of the body, so it repeats until the count is
                // reached or the client closes.
                int got = await stream.ReadAsync(body.AsMemory(read));
                if (got == 0) break;
                read += got;
            }
        }

        return new ReceivedRequest(start[0], start[1], headers, Encoding.UTF8.GetString(body));
    }

    private static async Task Write(NetworkStream stream, int status, byte[] body, string contentType)
    {
        // The length counts encoded bytes, not characters, which differ for non-ASCII text.
        // "Connection: close" tells the client not to reuse a connection that Serve is about to
        // close.
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 500 ? "Internal Server Error" : "Status")}\r\n"
            + $"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Cancels first so the pending accept ends, then waits at most two seconds for the accept
        // loop alone, not for replies in progress.
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
