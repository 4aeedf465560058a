using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The consent dialog: shown on every start until it has been answered, dressed in the pictures of the brand this
/// build is published under. Accepting stores consent; opening the privacy policy or "No thanks" answers without it.
/// </summary>
public sealed class ConsentScript : Component
{
    // The brand enumeration keeps the name the scenes and the publisher know it by.
#pragma warning disable CS8981
    public enum brand
#pragma warning restore CS8981
    {
        Orvel = 0,
        Frum = 1,
        Pruvo = 2,
        Yarrel = 3,
        Cobbin = 4,
        Brannock = 5,
        Harnix = 6,
        Quillon = 7,
        Ulvo = 8,
        Dastrel = 9,
        Zembrik = 10,
    }

    public const string ConsentGivenLine = "Consent: Yes pressed Consent Given ";
    public const string AdLayerLine = "Consent already answered: initialising the ad layer";

    public brand selectedBrand;
    public string[] privacyPolicyLink = Array.Empty<string>();
    [Required] public SceneObject? dialog;
    public Image? bg;
    public Image? okButton;
    public Image? privacyButton;
    public Sprite? group1Dialog;
    public Sprite? group2Dialog;
    public Sprite? brannockDialog;
    public Sprite? theQuillonDialog;
    public Sprite? orvelDialog;
    public Sprite? group1okButton;
    public Sprite? group2okButton;
    public Sprite? brannockokButton;
    public Sprite? QuillonokButton;
    public Sprite? OrvelokButton;
    public Sprite? group1privacyButton;
    public Sprite? group2privacyButton;
    public Sprite? brannockprivacyButton;
    public Sprite? quillonprivacyButton;
    public Sprite? OrvelprivacyButton;

    /// <summary>The sprite set a brand value uses: 0 group 1, 1 group 2, 2 Brannock, 3 Quillon, 4 Orvel (any other value: group 1).</summary>
    public static int StyleOf(int id) => id switch
    {
        (int)brand.Orvel => 4,
        (int)brand.Brannock => 2,
        (int)brand.Quillon => 3,
        (int)brand.Pruvo or (int)brand.Yarrel or (int)brand.Harnix => 1,
        _ => 0,
    };

    protected override void Start()
    {
        bool show = showConsent();
        dialog?.SetActive(show);
        if (show)
        {
            ClearFocus();
        }
        IntailizeDialog((int)selectedBrand);
        if (!show)
        {
            Log.Write(AdLayerLine);
        }
    }

    /// <summary>True while the dialog has not been answered.</summary>
    public bool showConsent() => Prefs.GetInt(PrefKeys.showConsent, 0) == 0;

    public void IntailizeDialog(int id)
    {
        (Sprite? back, Sprite? ok, Sprite? privacy) = StyleOf(id) switch
        {
            1 => (group2Dialog, group2okButton, group2privacyButton),
            2 => (brannockDialog, brannockokButton, brannockprivacyButton),
            3 => (theQuillonDialog, QuillonokButton, quillonprivacyButton),
            4 => (orvelDialog, OrvelokButton, OrvelprivacyButton),
            _ => (group1Dialog, group1okButton, group1privacyButton),
        };
        Dress(bg, back);
        Dress(okButton, ok);
        Dress(privacyButton, privacy);
    }

    private static void Dress(Image? image, Sprite? sprite)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    public void Yes()
    {
        dialog?.SetActive(false);
        Prefs.SetInt(PrefKeys.showConsent, 1);
        Prefs.SetInt(PrefKeys.setConsent, 1);
        Log.Write(ConsentGivenLine + Prefs.GetInt(PrefKeys.setConsent, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Answers without consent, as opening the privacy policy does, and closes the dialog: declining is one press, as accepting is.</summary>
    public void NoThanks()
    {
        dialog?.SetActive(false);
        Prefs.SetInt(PrefKeys.showConsent, 1);
        Prefs.SetInt(PrefKeys.setConsent, 0);
        Log.Write("Consent: No thanks pressed, consent not given");
    }

    public void openPrivacyPolicy()
    {
        Prefs.SetInt(PrefKeys.showConsent, 1);
        int i = (int)selectedBrand;
        Links.Open(i >= 0 && i < privacyPolicyLink.Length ? privacyPolicyLink[i] : string.Empty);
    }

    /// <summary>Brings the dialog back; the keyboard focus starts on none of its answers, so Enter alone does not answer it.</summary>
    public void ShowConsentDialog()
    {
        dialog?.SetActive(true);
        ClearFocus();
    }

    private static void ClearFocus() => UiSystem.Current.SetSelected(null);

    /// <summary>Whether the player gave consent (stored "setConsent" not 0).</summary>
    public static bool getuserconsent() => Prefs.GetInt(PrefKeys.setConsent, 0) != 0;
}
