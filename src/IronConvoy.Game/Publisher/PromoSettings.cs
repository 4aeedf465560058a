using IronConvoy.Engine;
using IronConvoy.Game.Menu;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// Where the cross-promotion asks: the server's base address (scheme and host) and the store's web address. The base
/// address comes from the environment variable <see cref="Variable"/>; empty, the default, turns promotion off. The
/// store's address is the origin of the game's own store page in content/addresses.json. Per host, so tests put
/// their own.
/// </summary>
public sealed record PromoSettings
{
    /// <summary>The environment variable holding the server's base address.</summary>
    public const string Variable = "IRON_CONVOY_PROMO_URL";

    /// <summary>The promotion server, without a trailing slash; empty when promotion is off.</summary>
    public string BaseAddress { get; init; } = string.Empty;

    /// <summary>The store's web address (scheme and host) the details pages hang under; empty when the game has no store page.</summary>
    public string StoreAddress { get; init; } = string.Empty;

    public static PromoSettings Current
    {
        get => EngineHost.CurrentServices.GetOrAdd(static () => Read(Environment.GetEnvironmentVariable(Variable), MenuAddresses.Current.StorePage));
        set => EngineHost.CurrentServices.Set(value);
    }

    /// <summary>
    /// The settings from a base address and the game's store page as given; an address that is not absolute http or
    /// https is refused with one log line and leaves promotion off.
    /// </summary>
    public static PromoSettings Read(string? baseAddress, string? storePage)
    {
        string base_ = (baseAddress ?? string.Empty).Trim();
        if (base_.Length > 0 && !IsWeb(base_, out _))
        {
            Log.Write($"cross-promotion: {Variable} is not an http or https address, promotion is off: \"{base_}\"");
            base_ = string.Empty;
        }
        string store = IsWeb(storePage, out Uri? page) ? page.GetLeftPart(UriPartial.Authority) : string.Empty;
        return new PromoSettings { BaseAddress = base_.TrimEnd('/'), StoreAddress = store };
    }

    private static bool IsWeb(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
