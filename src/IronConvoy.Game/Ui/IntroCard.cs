using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Ui;

/// <summary>
/// A label's intro drawn full-screen on black, in place of a video file: the label's name fades in and out, then the
/// emblem rises and the title comes up, then it ends. A click or any key ends it at once. Real time, so a paused
/// clock cannot hold it.
/// </summary>
public sealed class IntroCard : Component
{
    public const float LabelSeconds = 1.4f;
    public const float Seconds = 4f;

    public Text? label;
    public Image? emblem;
    public Text? title;
    public Text? tagline;

    private float _age;

    public bool Finished { get; private set; }

    /// <summary>
    /// Plays the intro of <paramref name="file"/> over <paramref name="parent"/> (a canvas is made when it has none).
    /// An unknown file logs one line and is finished at once, as a missing video would be.
    /// </summary>
    public static IntroCard Play(EngineHost host, Transform parent, string file)
    {
        if (parent.SceneObject.GetComponent<Canvas>() == null)
        {
            parent.SceneObject.AddComponent<Canvas>();
        }
        string labelName = Path.GetFileNameWithoutExtension(file);
        RectTransform screen = Fill(host, "Video " + file, parent);
        Image(screen.SceneObject, Color.Black);
        IntroCard card = screen.SceneObject.AddComponent<IntroCard>();
        if (labelName.Length == 0 || !file.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
        {
            Log.Write($"no such video: \"{file}\"");
            card.Finished = true;
            return card;
        }
        card.label = Label(host, "Label", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 80f),
            labelName.ToUpperInvariant(), 56f, Paper);
        card.emblem = Image(Place(host, "Emblem", screen.Transform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(220f, 220f)).SceneObject, Color.White,
            Pictures.TransformRobotChinese);
        card.emblem.PreserveAspect = true;
        card.title = Label(host, "Title", screen.Transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 90f), L("game_title"), 72f, Brass);
        card.tagline = Label(host, "Tagline", screen.Transform, new Vector2(0.5f, 0.62f), new Vector2(0f, 64f), new Vector2(900f, 40f),
            L("intro_tagline"), 24f, UiKit.TextColor);
        card.Show(0f);
        return card;
    }

    private static readonly Color Paper = new(0.94f, 0.92f, 0.84f);

    protected override void Update()
    {
        if (Finished)
        {
            return;
        }
        _age += Time.UnscaledDeltaTime;
        if (_age >= Seconds || Input.AnyKeyDown || Input.GetMouseButtonDown(MouseButton.Left) || Input.GetGamepadButtonDown(GamepadButton.South)
            || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            Finished = true;
            return;
        }
        Show(_age);
    }

    /// <summary>The card at <paramref name="t"/> seconds: the label's fade, then the emblem's rise and the title's fade.</summary>
    private void Show(float t)
    {
        float labelAlpha = Ramp(t, 0f, 0.4f) * (1f - Ramp(t, LabelSeconds - 0.4f, LabelSeconds));
        float titleAlpha = Ramp(t, LabelSeconds, LabelSeconds + 0.8f) * (1f - Ramp(t, Seconds - 0.3f, Seconds));
        Fade(label, labelAlpha);
        if (emblem != null)
        {
            emblem.Color = Color.White.WithAlpha(titleAlpha);
            // Rises into place as it appears.
            emblem.RectTransform.AnchoredPosition = new Vector2(0f, 30f * (1f - Ramp(t, LabelSeconds, LabelSeconds + 1f)));
        }
        Fade(title, titleAlpha);
        Fade(tagline, titleAlpha * Ramp(t, LabelSeconds + 0.5f, LabelSeconds + 1.2f));
    }

    /// <summary>Fades a text and its shadow together, so no shadow hangs on a black screen.</summary>
    private static void Fade(Text? text, float alpha)
    {
        if (text != null)
        {
            text.Color = text.Color.WithAlpha(alpha);
            text.ShadowColor = Shadow.WithAlpha(Shadow.A * alpha);
        }
    }

    private static float Ramp(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);
}
