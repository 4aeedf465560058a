namespace IronConvoy.Game.Content;

/// <summary>
/// content/addresses.json: the web addresses the menu and the consent dialog open. A publishing build fills them
/// in; an empty one hides its button. Absent fields keep the game's own defaults.
/// </summary>
public sealed record AddressFile
{
    public string? Facebook { get; set; }
    public string? YouTube { get; set; }
    public string? GooglePlus { get; set; }
    public string? Twitter { get; set; }

    /// <summary>The game's page in the store: where RATE US and the rating dialog lead.</summary>
    public string? StorePage { get; set; }

    /// <summary>The publisher's list of games: where MORE GAMES leads.</summary>
    public string? MoreGames { get; set; }

    /// <summary>The privacy policy of each of the menu's five brands, in brand-flag order.</summary>
    public string[]? MenuPrivacy { get; set; }

    /// <summary>The privacy policy per consent brand, indexed by the brand's value.</summary>
    public string[]? ConsentPrivacy { get; set; }
}

/// <summary>Every address is empty or an absolute http or https address; the brand lists have their set lengths.</summary>
public static class AddressChecks
{
    public const int MenuBrands = 5;
    public const int ConsentBrands = 11;
    public const int MaxLength = 2048;

    public static readonly IReadOnlyList<ContentRule<AddressFile>> All = new ContentRule<AddressFile>[] { Addresses };

    public static void Addresses(AddressFile file, ContentReport r)
    {
        One("$.facebook", file.Facebook, r);
        One("$.youTube", file.YouTube, r);
        One("$.googlePlus", file.GooglePlus, r);
        One("$.twitter", file.Twitter, r);
        One("$.storePage", file.StorePage, r);
        One("$.moreGames", file.MoreGames, r);
        List("$.menuPrivacy", file.MenuPrivacy, MenuBrands, r);
        List("$.consentPrivacy", file.ConsentPrivacy, ConsentBrands, r);
    }

    /// <summary>Whether the opener may take <paramref name="address"/>: an absolute http or https address.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void List(string at, string[]? list, int length, ContentReport r)
    {
        if (list == null)
        {
            return;
        }
        if (list.Length != length)
        {
            r.Fault(at, $"wants {length} addresses, one per brand, not {list.Length}");
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            One(ContentPath.Index(at, i), list[i], r);
        }
    }

    private static void One(string at, string? address, ContentReport r)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        if (address.Length > MaxLength)
        {
            r.Fault(at, $"an address of at most {MaxLength} characters");
        }
        else if (!IsWebAddress(address))
        {
            r.Fault(at, $"'{address}' is not an http or https address");
        }
    }
}
