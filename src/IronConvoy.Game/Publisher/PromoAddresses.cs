using IronConvoy.Engine;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// The addresses the cross-promotion asks for under the server's base address. A package name comes from the server,
/// so it goes in escaped: as a path segment in the icon's address and as a query value in the statistics and the
/// store page, where a "/", "?", "&amp;" or "#" in a name could otherwise reach another file or add a parameter.
/// </summary>
public static class PromoAddresses
{
    /// <summary>The only platform the server serves.</summary>
    public const string Platform = "Android";

    /// <summary>The promotion folder with its platform segment.</summary>
    public static string Folder(string baseAddress, bool is3DGame, string platform) =>
        baseAddress + (is3DGame ? "/Larkspin/CrossPromotion/" : "/Larkspin/CrossPromotion/2D/") + platform;

    public static string Settings(string folder) => folder + "/Settings/crossPromo.txt";

    public static string Icon(string folder, string package) => folder + "/icons/" + Uri.EscapeDataString(package) + ".png";

    public static string Statistics(string baseAddress, string package, bool click) =>
        baseAddress + "/ads_mgmt/controllers/set_ads_stats.php?package_id=" + Uri.EscapeDataString(package)
        + (click ? "&click=1&impression=0" : "&click=0&impression=1");

    /// <summary>The game's details page in the store; empty without a store address.</summary>
    public static string StorePage(string storeAddress, string package) =>
        storeAddress.Length == 0 ? string.Empty : storeAddress + "/store/apps/details?id=" + Uri.EscapeDataString(package);

    /// <summary>
    /// The package names of a settings file: split at every CR and LF, empty pieces dropped, spaces kept. Throws
    /// <see cref="LineFileException"/> for a line past the line reader's cap.
    /// </summary>
    public static List<string> Packages(string text) =>
        LineTable.Read(text, SettingsFileName).Select(l => l.Text).Where(t => t.Length > 0).ToList();

    public const string SettingsFileName = "crossPromo.txt";
}
