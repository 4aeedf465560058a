/*
 * Answers HTTP requests on a loopback port from a table of replies that a test fills in. The
 * constructor binds the port and starts an accept loop, which gives each request a task of its
 * own; that task logs the target, looks up its reply, waits out any delay and writes it. The table
 * and the log are concurrent collections, so a test may add replies or read the log while requests
 * are running. Disposing ends the loop and cuts short delays still pending.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace IronConvoy.Game.Tests.Publisher;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the promotion's tests: answers each path as told, logs every request's raw
/// target as it arrived on the wire, and stops with the test.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Answer> _answers = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public sealed record Answer(int Status, byte[] Body, TimeSpan Delay = default);

    public LoopbackServer()
    {
        // The port is free when picked but not held, so another process can take it before Start.
        // Attempts 0 to 4 swallow that failure and pick a new port; a failure on attempt 5 leaves
        // the constructor.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>The raw request targets so far, in arrival order.</summary>
    public string[] Requests => _requests.ToArray();

    /// <summary>
    /// Serving the same path again replaces its earlier answer.
    /// </summary>
    public void Serve(string rawPath, byte[] body, int status = 200, TimeSpan delay = default) => _answers[rawPath] = new Answer(status, body, delay);

    public void Serve(string rawPath, string body) => Serve(rawPath, System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>A port nothing listens on (taken and let go at once).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is read before the probe is disposed on
        // return.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // This wait takes no token, so it is closing the listener that ends it, through
                // one of the exceptions below.
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a delayed answer does not hold up later requests.
            _ = Task.Run(() => Reply(context));
        }
    }

    private async Task Reply(HttpListenerContext context)
    {
        string raw = context.Request.RawUrl ?? string.Empty;
        // Logged before the delay, so a test can see a request that is still waiting for its
        // answer.
        _requests.Enqueue(raw);
        string path = raw.Split('?')[0];
        // The whole target wins over the path without its query: "/a?v=2" is looked up as it
        // stands, then as "/a", and only then gets 404.
        Answer answer = _answers.TryGetValue(raw, out Answer? exact) ? exact
            : _answers.TryGetValue(path, out Answer? byPath) ? byPath
            : new Answer(404, "no such file"u8.ToArray());
        try
        {
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, _stop.Token).ConfigureAwait(false);
            }
            context.Response.StatusCode = answer.Status;
            context.Response.ContentLength64 = answer.Body.Length;
            await context.Response.OutputStream.WriteAsync(answer.Body, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
