using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Ui;

/// <summary>
/// A text label whose words come from the string table: looked up when it starts and again every frame, so a
/// language switch shows on the next frame. "@@" in a value is a line break; "{0}" takes <see cref="argument"/>.
/// The shown string is kept per key and language, so an unchanged frame allocates nothing.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>The table key.</summary>
    public string key = string.Empty;

    /// <summary>Put in place of "{0}" in the value (a level number, a tip); null leaves the value as it is.</summary>
    public string? argument;

    private Text? _text;
    private string? _shownKey;
    private string? _shownLanguage;
    private string? _shownArgument;
    private string _shown = string.Empty;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Looks the key up now and shows its text (an empty text when the current language lacks it).</summary>
    public void Refresh()
    {
        _text ??= GetComponent<Text>();
        if (_text == null)
        {
            return;
        }
        LocalizationManager table = LocalizationManager.GetInstance;
        if (!ReferenceEquals(_shownKey, key) || !ReferenceEquals(_shownArgument, argument) || _shownLanguage != table.language)
        {
            _shownKey = key;
            _shownArgument = argument;
            _shownLanguage = table.language;
            _shown = Shown(table.GetValue(key), argument);
        }
        _text.Value = _shown;
    }

    /// <summary>A table value as a label shows it.</summary>
    public static string Shown(string? value, string? argument = null)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }
        string shown = value.Replace("@@", "\n", StringComparison.Ordinal);
        return argument == null ? shown : shown.Replace("{0}", argument, StringComparison.Ordinal);
    }
}

/// <summary>A picture in two languages: the Chinese one while the language is "zh", the English one otherwise.</summary>
public sealed class LocalizedImage : Component
{
    public Sprite? chineseSprite;
    public Sprite? englishSprite;

    private Image? _image;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        _image ??= GetComponent<Image>();
        if (_image != null)
        {
            _image.Sprite = LocalizationManager.GetInstance.IsChinese ? chineseSprite : englishSprite;
        }
    }
}

/// <summary>Switches between the two languages: "en" when "lang" is "zh", otherwise "zh".</summary>
public sealed class LanguageButton : Component
{
    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(changeLanguage);
    }

    public void changeLanguage()
    {
        // The table first: on a fresh start it is what writes the first "lang".
        LocalizationManager table = LocalizationManager.GetInstance;
        string next = Engine.Prefs.GetString(State.PrefKeys.lang, State.PrefKeys.langDefault) == LocalizationManager.chinese
            ? LocalizationManager.english
            : LocalizationManager.chinese;
        table.setLang(next);
        Log.Write("language " + next);
    }
}

/// <summary>
/// What a label says: a fixed text (any string converts to one) or a key of the string table, optionally with the
/// argument for "{0}". The widget kit takes these, so a label is switched to the table by wrapping its text.
/// </summary>
public readonly record struct Words(string? Key, string Fixed, string? Argument = null)
{
    public static implicit operator Words(string? text) => new(null, text ?? string.Empty);

    /// <summary>A key of the table.</summary>
    public static Words Of(string key, string? argument = null) => new(key, string.Empty, argument);

    /// <summary>The text in the current language.</summary>
    public string Now => Key == null ? Fixed : LocalizedText.Shown(LocalizationManager.GetInstance.GetValue(Key), Argument);

    /// <summary>The text in each language the table has (the fixed text once), for sizing a widget to the widest.</summary>
    public IEnumerable<string> EveryLanguage()
    {
        if (Key == null)
        {
            yield return Fixed;
            yield break;
        }
        LocalizationManager table = LocalizationManager.GetInstance;
        yield return LocalizedText.Shown(table.dic1.GetValueOrDefault(Key), Argument);
        yield return LocalizedText.Shown(table.dic2.GetValueOrDefault(Key), Argument);
    }

    /// <summary>Puts the words on <paramref name="text"/>; a key also gets the component that follows the language.</summary>
    public Text ApplyTo(Text text)
    {
        text.Value = Now;
        if (Key != null)
        {
            LocalizedText follow = text.SceneObject.GetComponent<LocalizedText>() ?? text.SceneObject.AddComponent<LocalizedText>();
            follow.key = Key;
            follow.argument = Argument;
        }
        return text;
    }
}
