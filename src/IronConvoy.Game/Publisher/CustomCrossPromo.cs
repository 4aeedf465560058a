using System.Collections;
using System.Text;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Publisher;

/// <summary>One promoted game: a sprite over its whole icon and its package name.</summary>
public sealed class CustomSprite
{
    public readonly Sprite _sprite;
    public readonly string _package;

    public CustomSprite(Texture texture, string package)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _sprite = new Sprite(package, texture, 0, 0, texture.Width, texture.Height);
        _package = package;
    }
}

/// <summary>
/// What the promotion keeps once loaded: the package list and the icons. It lives as long as its host (one game
/// run), not the scene, so a banner on a later screen rotates the same icons without downloading them again.
/// </summary>
internal sealed class PromoShelf
{
    public string platform = string.Empty;
    public List<string> packages = new();
    public List<CustomSprite>? promotionalSprites;
    public bool toldOff;

    public static PromoShelf Current => EngineHost.CurrentServices.GetOrAdd(static () => new PromoShelf());
}

/// <summary>
/// The banner of the maker's other games. Sits on an <see cref="Image"/> with a <see cref="Button"/> whose click calls
/// <see cref="onClick"/>. Each time it becomes active it loads the list and the icons from the promotion server (once
/// per run), then shows the next icon every 3 seconds, reporting each icon's first showing per activation and every
/// tap. Every request runs off the frame thread; a failed one is logged and skipped.
/// </summary>
public sealed class CustomCrossPromo : Component
{
    /// <summary>The seconds between two icons, and before the first.</summary>
    public const float Period = 3f;

    public string url = string.Empty;

    /// <summary>This game's own package: fetched with the others, never promoted.</summary>
    public string ApplicationPackage = string.Empty;

    public bool is3DGame = true;

    public List<string> packageCheck = new();

    public int currentPromotionIndex = -1;

    /// <summary>The image the icons show on; the object's own image when unset.</summary>
    public Image? image;

    public static string platform
    {
        get => PromoShelf.Current.platform;
        set => PromoShelf.Current.platform = value;
    }

    public static List<string> packages
    {
        get => PromoShelf.Current.packages;
        set => PromoShelf.Current.packages = value;
    }

    public static List<CustomSprite>? promotionalSprites
    {
        get => PromoShelf.Current.promotionalSprites;
        set => PromoShelf.Current.promotionalSprites = value;
    }

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        PromoSettings settings = PromoSettings.Current;
        if (settings.BaseAddress.Length == 0)
        {
            PromoShelf shelf = PromoShelf.Current;
            if (!shelf.toldOff)
            {
                shelf.toldOff = true;
                Log.Write(PromoSettings.OffLine);
            }
            return;
        }
        StartCoroutine(start());
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(verifyTextures));
    }

    private static string BaseAddress => PromoSettings.Current.BaseAddress;

    private string Folder => PromoAddresses.Folder(BaseAddress, is3DGame, platform);

    public IEnumerator start()
    {
        Log.Write("CustomCrossPromoStarted..");
        platform = PromoAddresses.Platform;
        promotionalSprites ??= new List<CustomSprite>();
        packageCheck = new List<string>();
        if (promotionalSprites.Count > 0)
        {
            InvokeRepeating(nameof(verifyTextures), Period, Period);
            yield break;
        }
        WebRequest settings = Web.Client.Get(PromoAddresses.Settings(Folder));
        yield return settings.Done;
        if (settings.Error != null)
        {
            Log.Write("Error .. " + settings.Error);
            yield break;
        }
        try
        {
            packages = PromoAddresses.Packages(Encoding.UTF8.GetString(settings.Body!));
        }
        catch (LineFileException e)
        {
            Log.Write("Error .. " + e.Message);
            yield break;
        }
        if (packages.Count > 0)
        {
            StartCoroutine(makeTextures());
        }
    }

    public IEnumerator makeTextures()
    {
        List<CustomSprite> kept = promotionalSprites ??= new List<CustomSprite>();
        foreach (string package in packages.ToArray())
        {
            url = PromoAddresses.Icon(Folder, package);
            WebRequest icon = Web.Client.Get(url);
            yield return icon.Done;
            if (icon.Error != null)
            {
                Log.Write("Error .. " + icon.Error);
                continue;
            }
            // A body that is not a picture is as good as a failed download: skipped, not shown as a blank.
            if (!PngCodec.Shared.TryDecode(icon.Body, out RgbaImage? picture, out string? why))
            {
                Log.Write("Error .. " + url + ": " + why);
                continue;
            }
            var texture = new Texture(package, picture.Width, picture.Height, picture.Pixels);
            if (package != ApplicationPackage)
            {
                kept.Add(new CustomSprite(texture, package));
            }
        }
        Log.Write("Promotions" + kept.Count);
        InvokeRepeating(nameof(verifyTextures), Period, Period);
    }

    /// <summary>Shows the next icon; called every 3 seconds by the repeating call of this name.</summary>
    public void verifyTextures()
    {
        List<CustomSprite> icons = promotionalSprites ?? new List<CustomSprite>();
        if (icons.Count == 0)
        {
            Log.Write("Error in verifyTextures:" + "there are no promotions to show");
            return;
        }
        currentPromotionIndex = currentPromotionIndex < icons.Count - 1 ? currentPromotionIndex + 1 : 0;
        if (image == null)
        {
            Log.Write("Error in verifyTextures:" + "the banner has no image");
            return;
        }
        image.Color = Color.White;
        image.Sprite = icons[currentPromotionIndex]._sprite;
        StartCoroutine(updateImpressionsCounter());
    }

    /// <summary>The package of the icon on show, or null before the first icon.</summary>
    private string? Shown =>
        promotionalSprites is { } icons && currentPromotionIndex >= 0 && currentPromotionIndex < icons.Count ? icons[currentPromotionIndex]._package : null;

    public IEnumerator updateImpressionsCounter()
    {
        if (Shown is not string package || packageCheck.Contains(package))
        {
            yield break;
        }
        WebRequest sent = Web.Client.Get(PromoAddresses.Statistics(BaseAddress, package, click: false));
        packageCheck.Add(package);
        // The answer is not read: the display does not hang on the statistics.
        yield return sent.Done;
    }

    public IEnumerator updateClickCounter()
    {
        if (Shown is not string package)
        {
            yield break;
        }
        WebRequest sent = Web.Client.Get(PromoAddresses.Statistics(BaseAddress, package, click: true));
        yield return sent.Done;
    }

    /// <summary>The banner's tap: reports the click and opens the shown game's store page. Before the first icon it does nothing.</summary>
    public void onClick()
    {
        if (Shown is not string package)
        {
            return;
        }
        StartCoroutine(updateClickCounter());
        string page = PromoAddresses.StorePage(PromoSettings.Current.StoreAddress, package);
        if (page.Length == 0)
        {
            Log.Write("cross-promotion: no store page to open (content/addresses.json has no storePage)");
            return;
        }
        Links.Open(page);
    }
}
