using IronConvoy.Engine;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The addresses the menu and the consent dialog open, in one place. A publishing build fills them in; an empty
/// address hides its button. Per host, so a test can put its own.
/// </summary>
public sealed record MenuAddresses
{
    /// <summary>The maker's social pages: none yet, so their buttons stay hidden.</summary>
    public string Facebook { get; init; } = string.Empty;

    public string YouTube { get; init; } = string.Empty;

    public string GooglePlus { get; init; } = string.Empty;

    public string Twitter { get; init; } = string.Empty;

    /// <summary>The privacy policy of each of the menu's five brands, in brand-flag order.</summary>
    public IReadOnlyList<string> MenuPrivacy { get; init; } = Enumerable.Repeat(GamePrivacyPage, 5).ToArray();

    /// <summary>The privacy policy per consent brand, indexed by the brand's value.</summary>
    public IReadOnlyList<string> ConsentPrivacy { get; init; } = Enumerable.Repeat(GamePrivacyPage, 11).ToArray();

    /// <summary>The game's own privacy page until a publisher gives theirs.</summary>
    public const string GamePrivacyPage = "https://iron-convoy.example.org/privacy";

    public static MenuAddresses Current
    {
        get => EngineHost.CurrentServices.GetOrAdd(static () => new MenuAddresses());
        set => EngineHost.CurrentServices.Set(value);
    }
}
