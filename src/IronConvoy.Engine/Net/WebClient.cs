namespace IronConvoy.Engine;

/// <summary>
/// One GET in flight. The body or the error is filled in off the frame thread and only read once <see cref="Done"/>
/// has finished, so a routine yields <see cref="Done"/> and then looks at the result on the frame thread.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Finishes when the request is over, however it went; it never faults.</summary>
    public Task Done { get; internal set; } = Task.CompletedTask;

    /// <summary>True once <see cref="Done"/> has finished.</summary>
    public bool IsDone => Done.IsCompleted;

    /// <summary>The whole body of a successful answer; null until done or when it failed.</summary>
    public byte[]? Body { get; internal set; }

    /// <summary>Why the request failed (no connection, a status other than 2xx, too slow, too large); null when it worked.</summary>
    public string? Error { get; internal set; }

    /// <summary>The status code of the answer, 0 when none came.</summary>
    public int Status { get; internal set; }
}

/// <summary>The network seam: plain GETs that run off the frame thread. Tests put a client of their own in place.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET of <paramref name="url"/> and returns at once; the frame thread never waits on it.</summary>
    WebRequest Get(string url);
}

/// <summary>
/// GETs over <see cref="HttpClient"/>. A request that takes longer than <see cref="Timeout"/> in all, or whose body
/// would pass <see cref="MaxBodyBytes"/>, fails with an error rather than holding memory or a routine for ever.
/// Only absolute http and https addresses are fetched. A redirect is followed only within the address's own origin
/// (scheme, host and port), at most <see cref="MaxRedirects"/> times: a server must not send the game to fetch from a
/// host it was never pointed at.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    /// <summary>The longest a request may take, from asking to the last byte of the body.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest body taken: 4 MiB.</summary>
    public const long DefaultMaxBodyBytes = 4L * 1024 * 1024;

    // One connection pool for the process: clients made per host share it, as HttpClient is meant to be shared.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    private int _inFlight;

    /// <summary>The requests of this client not yet over; a run that ends lets them finish first, so their outcome reaches the log.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Error = "not an http or https address: " + url;
            return request;
        }
        Interlocked.Increment(ref _inFlight);
        request.Done = Task.Run(async () =>
        {
            try
            {
                await Fetch(request, uri).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
        return request;
    }

    /// <summary>
    /// The answer at <paramref name="uri"/> after the redirects allowed; null, with the request's error set, for a
    /// redirect out of the origin, one with no usable target, or one too many.
    /// </summary>
    private static async Task<HttpResponseMessage?> Follow(WebRequest request, Uri uri, CancellationToken cancel)
    {
        Uri at = uri;
        for (int hops = 0; ; hops++)
        {
            HttpResponseMessage response = await Shared.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is < 300 or > 399 || status == 304)
            {
                return response;
            }
            Uri? next = response.Headers.Location is { } location ? new Uri(at, location) : null;
            response.Dispose();
            request.Status = status;
            if (next == null)
            {
                request.Error = $"HTTP/1.1 {status}: a redirect without a target";
                return null;
            }
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                request.Error = $"HTTP/1.1 {status}: redirected to another host, not followed: {next.GetLeftPart(UriPartial.Authority)}";
                return null;
            }
            if (hops == MaxRedirects)
            {
                request.Error = $"HTTP/1.1 {status}: more than {MaxRedirects} redirects";
                return null;
            }
            at = next;
        }
    }

    private async Task Fetch(WebRequest request, Uri uri)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using HttpResponseMessage? response = await Follow(request, uri, timeout.Token).ConfigureAwait(false);
            if (response == null)
            {
                return;
            }
            request.Status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                request.Error = $"the answer of {response.Content.Headers.ContentLength} bytes is larger than the {MaxBodyBytes} taken";
                return;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            byte[] buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > MaxBodyBytes)
                {
                    request.Error = $"the answer is larger than the {MaxBodyBytes} bytes taken";
                    return;
                }
                kept.Write(buffer, 0, read);
            }
            request.Body = kept.ToArray();
        }
        catch (OperationCanceledException)
        {
            request.Error = $"Request timeout: no whole answer within {Timeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            request.Error = "Cannot connect to destination host: " + e.Message;
        }
        catch (IOException e)
        {
            request.Error = "The connection broke: " + e.Message;
        }
    }
}

/// <summary>Where the engine finds the current host's web client; tests put their own in place.</summary>
public static class Web
{
    public static IWebClient Client
    {
        get => EngineHost.CurrentServices.GetOrAdd<IWebClient>(static () => new HttpWebClient());
        set => EngineHost.CurrentServices.Set(value);
    }
}
