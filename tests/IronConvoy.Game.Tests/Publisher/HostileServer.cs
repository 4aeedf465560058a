using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace IronConvoy.Game.Tests.Publisher;

/// <summary>
/// A promotion server on 127.0.0.1 that misbehaves on the paths it is told to, written on raw sockets so it can do
/// what no well-behaved server library does: hang, drip, stream for ever, hang up mid-body, send the client elsewhere.
/// Other paths get their file, or 404. Every request's target is logged as it arrived.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public enum Trick
    {
        /// <summary>Takes the request and never answers.</summary>
        Silent,

        /// <summary>Promises a body and sends it one byte a second.</summary>
        Drip,

        /// <summary>A chunked body with no end.</summary>
        Endless,

        /// <summary>Promises 5000 bytes, sends the first 100 of a real picture and closes.</summary>
        CloseMidBody,

        /// <summary>A redirect to the same path on <see cref="AwayAddress"/>.</summary>
        RedirectAway,

        /// <summary>A redirect to "/moved" + the path on this server.</summary>
        RedirectHome,
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, Trick> _tricks = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public HostileServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Where <see cref="Trick.RedirectAway"/> sends the client.</summary>
    public string AwayAddress { get; set; } = "http://localhost:9";

    public string[] Requests => _requests.ToArray();

    /// <summary>Bytes written by the endless answers so far.</summary>
    public long EndlessBytes => Interlocked.Read(ref _endless);

    private long _endless;

    public void Serve(string path, byte[] body) => _files[path] = body;

    public void Play(string path, Trick trick) => _tricks[path] = trick;

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream net = client.GetStream();
                string? target = await ReadTarget(net).ConfigureAwait(false);
                if (target == null)
                {
                    return;
                }
                _requests.Enqueue(target);
                if (_tricks.TryGetValue(target, out Trick trick))
                {
                    await Play(net, target, trick).ConfigureAwait(false);
                }
                else if (_files.TryGetValue(target, out byte[]? body))
                {
                    await Answer(net, "200 OK", body).ConfigureAwait(false);
                }
                else
                {
                    await Answer(net, "404 Not Found", "no such file"u8.ToArray()).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up on us, or the test is over: either is the point.
            }
        }
    }

    private async Task Play(NetworkStream net, string target, Trick trick)
    {
        CancellationToken stop = _stop.Token;
        switch (trick)
        {
            case Trick.Silent:
                // Keep the connection open and say nothing; the client hangs up when it gives up.
                byte[] sink = new byte[256];
                while (await net.ReadAsync(sink, stop).ConfigureAwait(false) > 0)
                {
                }
                break;
            case Trick.Drip:
                await Head(net, "200 OK", "Content-Length: 100000").ConfigureAwait(false);
                for (int i = 0; i < 100000; i++)
                {
                    await net.WriteAsync(new byte[] { 0x89 }, stop).ConfigureAwait(false);
                    await net.FlushAsync(stop).ConfigureAwait(false);
                    await Task.Delay(1000, stop).ConfigureAwait(false);
                }
                break;
            case Trick.Endless:
                await Head(net, "200 OK", "Transfer-Encoding: chunked").ConfigureAwait(false);
                byte[] chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
                while (!stop.IsCancellationRequested)
                {
                    await net.WriteAsync(chunk, stop).ConfigureAwait(false);
                    Interlocked.Add(ref _endless, 0x10000);
                }
                break;
            case Trick.CloseMidBody:
                byte[] picture = _files.Values.FirstOrDefault() ?? new byte[100];
                await Head(net, "200 OK", "Content-Length: 5000").ConfigureAwait(false);
                await net.WriteAsync(picture.AsMemory(0, Math.Min(100, picture.Length)), stop).ConfigureAwait(false);
                await net.FlushAsync(stop).ConfigureAwait(false);
                break;
            case Trick.RedirectAway:
                await Head(net, "302 Found", "Location: " + AwayAddress + target, "Content-Length: 0").ConfigureAwait(false);
                break;
            case Trick.RedirectHome:
                await Head(net, "301 Moved Permanently", "Location: /moved" + target, "Content-Length: 0").ConfigureAwait(false);
                break;
        }
    }

    private static async Task<string?> ReadTarget(NetworkStream net)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 16384)
        {
            if (await net.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                string first = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
                string[] parts = first.Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    private static Task Head(NetworkStream net, string status, params string[] headers) =>
        net.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nConnection: close\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n")).AsTask();

    private static async Task Answer(NetworkStream net, string status, byte[] body)
    {
        await Head(net, status, "Content-Length: " + body.Length).ConfigureAwait(false);
        await net.WriteAsync(body).ConfigureAwait(false);
        await net.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}

/// <summary>A port that counts the connections made to it, on every loopback address: where a redirect must not lead.</summary>
public sealed class ConnectionCounter : IDisposable
{
    private readonly TcpListener _listener;
    private int _connections;

    public ConnectionCounter()
    {
        _listener = new TcpListener(IPAddress.IPv6Any, 0);
        _listener.Server.DualMode = true;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    using TcpClient c = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
                    Interlocked.Increment(ref _connections);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
            }
        });
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref _connections);

    public void Dispose() => _listener.Stop();
}
