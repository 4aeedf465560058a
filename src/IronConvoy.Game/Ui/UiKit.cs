using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.State;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Ui;

/// <summary>
/// The game's screen look: dark translucent olive panels with a brass rim, stencilled headings, clear buttons.
/// Positions are canvas units of the 1280×720 reference screen.
/// </summary>
public static class UiKit
{
    public static Color PanelColor => Palette.Ui(nameof(PanelColor), new(0.09f, 0.11f, 0.07f, 0.9f));
    public static Color Dim => Palette.Ui(nameof(Dim), new(0f, 0f, 0f, 0.55f));
    public static Color Brass => Palette.Ui(nameof(Brass), new(0.84f, 0.7f, 0.32f));
    public static Color TextColor => Palette.Ui(nameof(TextColor), new(0.94f, 0.92f, 0.84f));
    public static Color Muted => Palette.Ui(nameof(Muted), new(0.7f, 0.69f, 0.6f));
    public static Color ButtonGreen => Palette.Ui(nameof(ButtonGreen), new(0.3f, 0.42f, 0.2f));
    public static Color ButtonRed => Palette.Ui(nameof(ButtonRed), new(0.56f, 0.18f, 0.12f));
    public static Color ButtonGrey => Palette.Ui(nameof(ButtonGrey), new(0.3f, 0.32f, 0.3f));
    public static Color Shadow => Palette.Ui(nameof(Shadow), new(0f, 0f, 0f, 0.7f));

    /// <summary>An object in <paramref name="parent"/> anchored at a point (fractions, Y down) with its pivot there.</summary>
    public static RectTransform Place(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(host, name);
        o.Transform.SetParent(parent, false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(EngineHost host, string name, Transform parent)
    {
        var o = new SceneObject(host, name);
        o.Transform.SetParent(parent, false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.FillParent();
        return rt;
    }

    public static Image Image(SceneObject o, Color color, Sprite? sprite = null, float border = 0f)
    {
        Image image = o.AddComponent<Image>();
        image.Color = color;
        if (sprite != null)
        {
            image.Sprite = sprite;
            if (border > 0f)
            {
                image.Type = ImageType.Sliced;
                image.Border = new SliceBorder(border);
            }
        }
        return image;
    }

    /// <summary>The words of the string table under <paramref name="key"/>, for any text the kit takes.</summary>
    public static Words L(string key, string? argument = null) => Words.Of(key, argument);

    /// <summary>A text label; words from the table (<see cref="L"/>) follow the language.</summary>
    public static Text Label(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Words value,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text t = Place(host, name, parent, anchor, position, size).SceneObject.AddComponent<Text>();
        value.ApplyTo(t);
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.ShadowColor = Shadow;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A panel with rim: the rim is a child drawn over the fill.</summary>
    public static Image Panel(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = Place(host, name, parent, anchor, position, size);
        Image back = Image(rt.SceneObject, PanelColor, Pictures.Panel, 14f);
        AddRim(host, rt.Transform);
        return back;
    }

    private static void AddRim(EngineHost host, Transform parent)
    {
        RectTransform rim = Fill(host, "Rim", parent);
        Image r = Image(rim.SceneObject, Brass.WithAlpha(0.85f), Pictures.PanelRim, 14f);
        r.RaycastTarget = false;
    }

    /// <summary>A rounded text button that calls <paramref name="onClick"/>.</summary>
    public static Button TextButton(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Words caption,
        Color color, Action onClick)
    {
        RectTransform rt = Place(host, name, parent, anchor, position, size);
        Image back = Image(rt.SceneObject, color, Pictures.Panel, 12f);
        Button b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = back;
        AddRim(host, rt.Transform);
        Label(host, "Caption", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, Math.Min(26f, size.Y * 0.46f), TextColor);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Menu button states: a little dim at rest, full colour under the pointer or the focus, darker pressed, faded locked.</summary>
    public static readonly ColorBlock MenuButtonColors = new(
        new Color(0.84f, 0.84f, 0.84f),
        Color.White,
        new Color(0.66f, 0.66f, 0.66f),
        new Color(0.5f, 0.5f, 0.5f, 0.7f));

    /// <summary>
    /// Makes a widget of a menu show its states plainly: <see cref="MenuButtonColors"/>, and a bright rim around it
    /// while it has the keyboard or gamepad focus.
    /// </summary>
    public static T Focusable<T>(EngineHost host, T widget)
        where T : Selectable
    {
        widget.Colors = MenuButtonColors;
        RectTransform ring = Fill(host, "Focus", widget.Transform);
        ring.SizeDelta = new Vector2(14f, 14f);
        Image r = Image(ring.SceneObject, new Color(1f, 0.93f, 0.62f), Pictures.PanelRim, 14f);
        r.RaycastTarget = false;
        r.Enabled = false;
        FocusRing f = ring.SceneObject.AddComponent<FocusRing>();
        f.target = widget;
        f.ring = r;
        return widget;
    }

    /// <summary>A horizontal slider from 0 to 1: a dark track, a brass fill and a light handle, <paramref name="width"/> long.</summary>
    public static Slider SliderBar(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, float width)
    {
        const float height = 16f;
        RectTransform track = Place(host, name, parent, anchor, position, new Vector2(width, height));
        Image trackImage = Image(track.SceneObject, new Color(0.03f, 0.03f, 0.02f, 0.9f), Pictures.Bar, 8f);
        Slider slider = track.SceneObject.AddComponent<Slider>();
        RectTransform fillArea = Fill(host, "Fill area", track.Transform);
        // The slider stretches the fill's anchors across the track: a size delta of its own would add a second track height.
        RectTransform fill = Place(host, "Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Image(fill.SceneObject, Brass, Pictures.Bar, 8f).RaycastTarget = false;
        // The handle travels inside the track's ends.
        RectTransform handleArea = Place(host, "Handle area", track.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20f, 30f));
        RectTransform handle = Place(host, "Handle", handleArea.Transform, Vector2.Zero, Vector2.Zero, new Vector2(22f, 30f), new Vector2(0.5f, 0f));
        Image handleImage = Image(handle.SceneObject, TextColor, Pictures.Panel, 8f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        _ = trackImage;
        return slider;
    }

    /// <summary>A round icon button with an optional key hint under it.</summary>
    public static Button RoundButton(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, Sprite icon,
        Color color, string? keyHint, Action? onClick)
    {
        RectTransform rt = Place(host, name, parent, anchor, position, new Vector2(diameter, diameter));
        Image back = Image(rt.SceneObject, color.WithAlpha(0.92f), Pictures.Disc);
        Button b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = back;
        RectTransform rim = Fill(host, "Rim", rt.Transform);
        Image(rim.SceneObject, Brass.WithAlpha(0.9f), Pictures.DiscRim).RaycastTarget = false;
        RectTransform iconRt = Place(host, "Icon", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.6f, diameter * 0.6f));
        Image(iconRt.SceneObject, TextColor, icon).RaycastTarget = false;
        if (keyHint != null)
        {
            KeyHint(host, rt.Transform, keyHint, diameter);
        }
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }
        return b;
    }

    /// <summary>
    /// A key cap under a control showing the first key of each of <paramref name="actions"/> as bound now (after
    /// <paramref name="prefix"/>, e.g. "LMB"), and following the bindings when the player changes them.
    /// </summary>
    public static void KeyHint(EngineHost host, Transform parent, string? prefix, params GameAction[] actions)
    {
        var cap = new BoundKeyCap { prefix = prefix, actions = actions };
        string text = cap.Caption(KeyBindings.Current);
        RectTransform plate = Place(host, "Key " + text, parent, new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(KeyCapWidth(text), 22f), new Vector2(0.5f, 0f));
        cap.plate = Image(plate.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Bar, 6f);
        cap.plate.RaycastTarget = false;
        cap.label = Label(host, "Key", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, plate.SizeDelta, text, 15f, Brass);
        plate.SceneObject.AddComponent(cap);
        cap.Show(text.Length > 0);
    }

    /// <summary>The width of a key cap that fits <paramref name="text"/>.</summary>
    public static float KeyCapWidth(string text) => Math.Max(30f, text.Length * 11f + 14f);

    /// <summary>A small key cap under a control, so mouse players learn the keys.</summary>
    public static void KeyHint(EngineHost host, Transform parent, string key, float controlHeight)
    {
        RectTransform cap = Place(host, "Key " + key, parent, new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(Math.Max(30f, key.Length * 11f + 14f), 22f),
            new Vector2(0.5f, 0f));
        Image(cap.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Bar, 6f).RaycastTarget = false;
        Label(host, "Key", cap.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, cap.SizeDelta, key, 15f, Brass);
        _ = controlHeight;
    }

    /// <summary>
    /// A control's caption on a small dark plate just above it: brass straight on the olive ground reads too weakly.
    /// The plate is sized from the caption's length, as the key caps are.
    /// </summary>
    public static Text CaptionPlate(EngineHost host, string name, Transform parent, Words caption)
    {
        var size = new Vector2(caption.EveryLanguage().Max(c => TextWidth(c, 16f)) + 28f, 24f);
        RectTransform plate = Place(host, name, parent, new Vector2(0.5f, 0f), new Vector2(0f, -6f), size, new Vector2(0.5f, 1f));
        Image(plate.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Bar, 6f).RaycastTarget = false;
        return Label(host, "Text", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, 16f, Brass);
    }

    /// <summary>A labelled health bar; returns the fill image (fill amount = health left ÷ total).</summary>
    public static Image HealthBar(EngineHost host, string name, Transform parent, Vector2 position, Words caption, Color fillColor)
    {
        RectTransform rt = Place(host, name, parent, Vector2.Zero, position, new Vector2(300f, 42f));
        Label(host, "Caption", rt.Transform, Vector2.Zero, new Vector2(0f, 0f), new Vector2(300f, 18f), caption, 15f, Muted, TextAnchor.MiddleLeft);
        RectTransform back = Place(host, "Back", rt.Transform, Vector2.Zero, new Vector2(0f, 20f), new Vector2(300f, 18f));
        Image(back.SceneObject, new Color(0.03f, 0.03f, 0.02f, 0.8f), Pictures.Bar, 7f).RaycastTarget = false;
        RectTransform fill = Place(host, "Fill", back.Transform, Vector2.Zero, new Vector2(2f, 2f), new Vector2(296f, 14f));
        Image f = Image(fill.SceneObject, fillColor, Pictures.Bar);
        f.Type = ImageType.Filled;
        // Sliced, so the bar keeps round ends at any length instead of stretching into an ellipse.
        f.Border = new SliceBorder(7f);
        f.FillMethod = FillMethod.Horizontal;
        f.FillOrigin = FillOrigin.Left;
        f.FillAmount = 1f;
        f.RaycastTarget = false;
        return f;
    }

    /// <summary>
    /// A modal dialog: a dimmed backdrop over the screen holding child 0 the heading, child 1 the body (its child 0
    /// the text label), then the row of buttons. Starts inactive.
    /// </summary>
    public static (SceneObject Dialog, Text Body, Transform Buttons) Dialog(EngineHost host, string name, Transform canvas, Words heading, Vector2 size, Color headingColor)
    {
        RectTransform backdrop = Fill(host, name, canvas);
        Image(backdrop.SceneObject, Dim);
        Transform d = backdrop.Transform;
        // The heading sits on top of the body, its lower edge tucked just under the body's rim.
        RectTransform headingRt = Place(host, "Heading", d, new Vector2(0.5f, 0.5f), new Vector2(0f, -size.Y / 2f + 14f), new Vector2(size.X - 80f, 60f), new Vector2(0.5f, 1f));
        // Opaque: what lies under a dialog must not show through its heading.
        Image(headingRt.SceneObject, headingColor.WithAlpha(1f), Pictures.Panel, 12f);
        // Centred on the part of the heading left showing above the body.
        Label(host, "Heading text", headingRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -7f), headingRt.SizeDelta, heading, 30f, TextColor);
        AddRim(host, headingRt.Transform);
        RectTransform bodyRt = Place(host, "Body", d, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), size);
        // Opaque: the level moving behind a message, or the menu's labels, make it hard to read.
        Image body = Image(bodyRt.SceneObject, PanelColor.WithAlpha(1f), Pictures.Panel, 14f);
        // The message must stay the body's first child: the level code finds it there.
        Text text = Label(host, "Message", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(size.X - 70f, size.Y - 142f), "",
            25f, TextColor, TextAnchor.MiddleCenter);
        text.RectTransform.Pivot = new Vector2(0.5f, 0f);
        text.Wrap = true;
        AddRim(host, bodyRt.Transform);
        // High enough that a key cap under a button stays clear of the bottom rim.
        RectTransform buttons = Place(host, "Buttons", body.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(size.X - 40f, 64f),
            new Vector2(0.5f, 1f));
        backdrop.SceneObject.SetActive(false);
        return (backdrop.SceneObject, text, buttons.Transform);
    }

    /// <summary>
    /// A rough width of one line for sizing plates before the painter measures it: Latin letters about 0.44 of the
    /// size, Chinese characters (and full-width signs) a whole size.
    /// </summary>
    public static float TextWidth(string text, float fontSize)
    {
        float width = 0f;
        foreach (char ch in text)
        {
            width += ch >= 0x2E80 ? fontSize : fontSize * 0.44f;
        }
        return width;
    }

    /// <summary>
    /// The language button: it shows the language it switches to and, pressed, swaps "lang" between Chinese and
    /// English; every label from the table follows on the next frame.
    /// </summary>
    public static Button LanguageButton(EngineHost host, Transform parent, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        Button b = TextButton(host, "LanguageButton", parent, anchor, position, size ?? new Vector2(150f, 56f), L("lang_button"), ButtonGrey, static () => { });
        b.SceneObject.AddComponent<IronConvoy.Game.Ui.LanguageButton>();
        return b;
    }

    /// <summary>
    /// A loading spinner (96 units across): a ring of dots fading from bright to faint, turned by
    /// <see cref="LoadingImage_Animation"/>, so the bright end runs round the ring.
    /// </summary>
    public static LoadingImage_Animation LoadingSpinner(EngineHost host, Transform parent, Vector2 anchor, Vector2 position)
    {
        RectTransform spinner = Place(host, "Spinner", parent, anchor, position, new Vector2(96f, 96f));
        const int count = 12;
        for (int i = 0; i < count; i++)
        {
            float a = i / (float)count * MathF.PI * 2f;
            RectTransform dot = Place(host, $"Dot {i}", spinner.Transform, new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a) * 40f, -MathF.Cos(a) * 40f),
                new Vector2(14f, 14f));
            // Dots go clockwise by index; the ring turns clockwise, so the last dot leads and the others trail, fading.
            Image(dot.SceneObject, Brass.WithAlpha(0.2f + 0.8f * (i + 1) / count), Pictures.Disc).RaycastTarget = false;
        }
        LoadingImage_Animation turn = spinner.SceneObject.AddComponent<LoadingImage_Animation>();
        // A falling angle turns clockwise on screen.
        turn.counterClock = true;
        return turn;
    }

    /// <summary>Lays <paramref name="count"/> buttons of <paramref name="width"/> side by side, centred in a row.</summary>
    public static Vector2 RowSlot(int index, int count, float width, float gap = 24f)
    {
        float total = count * width + (count - 1) * gap;
        return new Vector2(-total / 2f + width / 2f + index * (width + gap), 0f);
    }
}

/// <summary>Shows its ring while its widget has the focus.</summary>
public sealed class FocusRing : Component
{
    public Selectable? target;
    public Graphic? ring;

    protected override void LateUpdate()
    {
        if (ring != null)
        {
            ring.Enabled = target != null && target.HasFocus;
        }
    }
}

/// <summary>Draws <see cref="graphic"/> only while none of <see cref="covers"/> is on screen (a label a dialog would cut).</summary>
public sealed class ShownUnless : Component
{
    public Graphic? graphic;
    public SceneObject[] covers = Array.Empty<SceneObject>();

    protected override void LateUpdate()
    {
        if (graphic == null)
        {
            return;
        }
        bool covered = false;
        foreach (SceneObject o in covers)
        {
            covered |= o.ActiveInHierarchy;
        }
        graphic.Enabled = !covered;
    }
}
