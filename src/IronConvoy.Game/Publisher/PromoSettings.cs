using IronConvoy.Engine;
using IronConvoy.Game.Menu;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// Where the cross-promotion asks: the server's base address and the store's web address. Both come from the desktop
/// settings file (<see cref="SettingKeys.PromotionBase"/>, <see cref="SettingKeys.StorePage"/>); the environment
/// variable <see cref="Variable"/>, when set, stands in for the base address, so a run can point elsewhere without
/// touching the file. An empty base address, the default, turns promotion off. Without a store setting the store is
/// the origin of the game's own store page in content/addresses.json. Per host, so tests put their own.
/// </summary>
public sealed record PromoSettings
{
    /// <summary>The environment variable that overrides the settings file's base address.</summary>
    public const string Variable = "IRON_CONVOY_PROMO_URL";

    /// <summary>The log line of a run with promotion off, written once.</summary>
    public const string OffLine = "cross-promotion is off: no server address (" + SettingKeys.PromotionBase + " in the settings file, or " + Variable + ")";

    /// <summary>The promotion server, without a trailing slash; empty when promotion is off.</summary>
    public string BaseAddress { get; init; } = string.Empty;

    /// <summary>The store's web address the details pages hang under, without a trailing slash; empty when there is none.</summary>
    public string StoreAddress { get; init; } = string.Empty;

    public static PromoSettings Current
    {
        get => EngineHost.CurrentServices.GetOrAdd(static () =>
            Read(UserSettings.Current, Environment.GetEnvironmentVariable(Variable), MenuAddresses.Current.StorePage));
        set => EngineHost.CurrentServices.Set(value);
    }

    /// <summary>
    /// The settings from the settings file, the environment variable's value (null when unset) and the game's own
    /// store page. An address that is not absolute http or https is refused with one log line naming where it came
    /// from: a bad base address leaves promotion off, a bad store address falls back to the game's own store. A store
    /// address set empty opens no page.
    /// </summary>
    public static PromoSettings Read(SettingsFile settings, string? variable, string? ownStorePage)
    {
        ArgumentNullException.ThrowIfNull(settings);
        (string source, string given) = variable != null
            ? (Variable, variable)
            : (SettingKeys.PromotionBase, settings.GetString(SettingKeys.PromotionBase, string.Empty));
        string base_ = given.Trim();
        if (base_.Length > 0 && !IsWeb(base_, out _))
        {
            Log.Write($"cross-promotion: {source} is not an http or https address, promotion is off: \"{base_}\"");
            base_ = string.Empty;
        }
        string own = IsWeb(ownStorePage, out Uri? page) ? page.GetLeftPart(UriPartial.Authority) : string.Empty;
        string store = own;
        if (settings.Get(SettingKeys.StorePage) is string chosen)
        {
            if (chosen.Trim().Length == 0)
            {
                // Set empty on purpose: a tap reports its click and opens nothing.
                store = string.Empty;
            }
            else if (IsWeb(chosen.Trim(), out _))
            {
                store = chosen.Trim().TrimEnd('/');
            }
            else
            {
                Log.Write($"cross-promotion: {SettingKeys.StorePage} is not an http or https address, the game's own store is used: \"{chosen}\"");
            }
        }
        return new PromoSettings { BaseAddress = base_.TrimEnd('/'), StoreAddress = store };
    }

    private static bool IsWeb(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
