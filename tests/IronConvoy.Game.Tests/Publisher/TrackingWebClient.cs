using IronConvoy.Engine;

namespace IronConvoy.Game.Tests.Publisher;

/// <summary>
/// The real client with a record of every request it started, so a test waits for the requests themselves to finish
/// rather than for a guessed time. Addresses holding <see cref="ShortFor"/> get the short deadline of
/// <see cref="ShortTimeout"/>; the rest keep the game's, so a loaded machine cannot fail the good requests.
/// </summary>
public sealed class TrackingWebClient : IWebClient
{
    private readonly HttpWebClient _normal = new();
    private readonly List<WebRequest> _started = new();
    private HttpWebClient _short = new();

    public string? ShortFor { get; set; }

    public TimeSpan ShortTimeout
    {
        get => _short.Timeout;
        set => _short = new HttpWebClient { Timeout = value };
    }

    public WebRequest[] Started
    {
        get
        {
            lock (_started)
            {
                return _started.ToArray();
            }
        }
    }

    /// <summary>True when every request started so far has finished.</summary>
    public bool Settled => Started.All(r => r.IsDone);

    public WebRequest Get(string url)
    {
        WebRequest request = (ShortFor != null && url.Contains(ShortFor, StringComparison.Ordinal) ? _short : _normal).Get(url);
        lock (_started)
        {
            _started.Add(request);
        }
        return request;
    }
}
