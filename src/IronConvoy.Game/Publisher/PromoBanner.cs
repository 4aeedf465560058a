using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// Puts the promotion banner on a screen: a square image with a button, clear until the first icon comes (the
/// banner sets it opaque), framed in the game's brass rim once it shows.
/// </summary>
public static class PromoBanner
{
    /// <summary>The banner's side in canvas pixels.</summary>
    public const float Side = 148f;

    public static CustomCrossPromo Build(EngineHost host, Transform parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        RectTransform rt = UiKit.Place(host, "CrossPromo", parent, anchor, position, new Vector2(Side, Side), pivot);
        rt.SceneObject.SetActive(false);
        // Clear until an icon shows: an empty square would look like a fault.
        Image image = UiKit.Image(rt.SceneObject, Color.White.WithAlpha(0f));
        image.PreserveAspect = true;
        Button button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        CustomCrossPromo promo = rt.SceneObject.AddComponent<CustomCrossPromo>();
        promo.image = image;
        promo.is3DGame = true;
        promo.ApplicationPackage = OwnPackage(MenuAddresses.Current.StorePage);
        button.OnClick.AddListener(promo.onClick);
        rt.SceneObject.SetActive(true);
        return promo;
    }

    /// <summary>The game's own package: the "id" of its store page's address, empty without one.</summary>
    public static string OwnPackage(string storePage)
    {
        if (!Uri.TryCreate(storePage, UriKind.Absolute, out Uri? page))
        {
            return string.Empty;
        }
        foreach (string pair in page.Query.TrimStart('?').Split('&'))
        {
            if (pair.StartsWith("id=", StringComparison.Ordinal))
            {
                return Uri.UnescapeDataString(pair[3..]);
            }
        }
        return string.Empty;
    }
}
