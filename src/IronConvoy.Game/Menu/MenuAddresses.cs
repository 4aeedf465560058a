using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The addresses the menu and the consent dialog open, read from content/addresses.json (a publishing build fills
/// them in there); an empty address hides its button. Per host, so a test can put its own.
/// </summary>
public sealed record MenuAddresses
{
    /// <summary>The maker's social pages: none yet, so their buttons stay hidden.</summary>
    public string Facebook { get; init; } = string.Empty;

    public string YouTube { get; init; } = string.Empty;

    public string GooglePlus { get; init; } = string.Empty;

    public string Twitter { get; init; } = string.Empty;

    /// <summary>The game's page in the store (RATE US, the rating dialog's RATE); none yet, so those buttons stay hidden.</summary>
    public string StorePage { get; init; } = string.Empty;

    /// <summary>The publisher's list of games (MORE GAMES); none yet.</summary>
    public string MoreGames { get; init; } = string.Empty;

    /// <summary>
    /// The privacy policy of each of the menu's five brands, in brand-flag order. None until a publisher gives
    /// theirs: a button that opened a made-up address would lead nowhere, so it is hidden instead.
    /// </summary>
    public IReadOnlyList<string> MenuPrivacy { get; init; } = Enumerable.Repeat(string.Empty, 5).ToArray();

    /// <summary>The privacy policy per consent brand, indexed by the brand's value; none yet.</summary>
    public IReadOnlyList<string> ConsentPrivacy { get; init; } = Enumerable.Repeat(string.Empty, 11).ToArray();

    public static MenuAddresses Current
    {
        get => EngineHost.CurrentServices.GetOrAdd(static () => Load(Path.Combine(Resources.ContentRoot, FileName)));
        set => EngineHost.CurrentServices.Set(value);
    }

    public const string FileName = "addresses.json";

    /// <summary>
    /// The addresses in <paramref name="path"/> over the defaults; a file with a fault gives one log line per fault
    /// and the defaults, and no file gives the defaults quietly.
    /// </summary>
    public static MenuAddresses Load(string path)
    {
        var defaults = new MenuAddresses();
        if (!File.Exists(path))
        {
            return defaults;
        }
        ContentRead<AddressFile> read = ContentReader.ReadFile(path, FileName, ContentJson.Default.AddressFile, AddressChecks.All);
        if (read.Value is not AddressFile file)
        {
            foreach (ContentFault f in read.Faults)
            {
                Log.Notice(f.ToString());
            }
            Log.Notice($"{FileName}: the menu keeps its own addresses");
            return defaults;
        }
        return new MenuAddresses
        {
            Facebook = file.Facebook ?? defaults.Facebook,
            YouTube = file.YouTube ?? defaults.YouTube,
            GooglePlus = file.GooglePlus ?? defaults.GooglePlus,
            Twitter = file.Twitter ?? defaults.Twitter,
            StorePage = file.StorePage ?? defaults.StorePage,
            MoreGames = file.MoreGames ?? defaults.MoreGames,
            MenuPrivacy = file.MenuPrivacy ?? defaults.MenuPrivacy,
            ConsentPrivacy = file.ConsentPrivacy ?? defaults.ConsentPrivacy,
        };
    }
}
