using System.Collections;
using System.Numerics;
using IronConvoy.Engine.UI;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Scenes;

/// <summary>The splash screen (scene 0): the game's title card, then the menu after a moment or a key press.</summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const int BuildIndex = 0;
    public const float Seconds = 2.5f;

    public static void Build(EngineHost host)
    {
        var canvasObject = new SceneObject(host, "SplashCanvas");
        canvasObject.AddComponent<Canvas>();
        Transform c = canvasObject.Transform;
        Image(Fill(host, "Backdrop", c).SceneObject, new Color(0.06f, 0.07f, 0.05f));
        Image emblem = Image(Place(host, "Emblem", c, new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(220f, 220f)).SceneObject, Color.White, Pictures.TransformRobot);
        emblem.PreserveAspect = true;
        Label(host, "Title", c, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 90f), "IRON CONVOY", 72f, Brass);
        Label(host, "Tagline", c, new Vector2(0.5f, 0.62f), new Vector2(0f, 64f), new Vector2(900f, 40f), "Armoured trains. Walking steel.", 24f, UiKit.TextColor);
        canvasObject.AddComponent<SplashTimer>();
    }

    private sealed class SplashTimer : Component
    {
        protected override void Start() => StartCoroutine(LeadOn());

        protected override void Update()
        {
            if (Input.AnyKeyDown || Input.GetMouseButtonDown(MouseButton.Left))
            {
                Engine.Scenes.Load(MenuScene.BuildIndex);
            }
        }

        private static IEnumerator LeadOn()
        {
            yield return new WaitForSecondsRealtime(Seconds);
            Engine.Scenes.Load(MenuScene.BuildIndex);
        }
    }
}

/// <summary>
/// The menu (scene 1) until the full menu arrives: Play and the sixteen level buttons. A level button stores the
/// level in "Selected_level" and opens the level scene; Play opens the stored level.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const int BuildIndex = 1;

    /// <summary>Stores <paramref name="level"/> as the one to play and opens the level scene, as a level button does.</summary>
    public static void PlayLevel(int level)
    {
        Prefs.SetInt(PrefKeys.Selected_level, level);
        Engine.Scenes.Load(LevelScene.Name);
    }

    public static void Build(EngineHost host)
    {
        Time.TimeScale = 1f;
        // Written back as the menu opens, so the first run stores level 1.
        int selected = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        Prefs.SetInt(PrefKeys.Selected_level, selected);
        if (Prefs.GetString(PrefKeys.Coming_From_GP) == "Yes")
        {
            Prefs.DeleteKey(PrefKeys.Coming_From_GP);
            Prefs.SetInt(PrefKeys.ChartBoastPart, 1);
        }
        int unlocked = Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault);
        Menu.SoundManager_Script.Create(host);

        var canvasObject = new SceneObject(host, "MenuCanvas");
        canvasObject.AddComponent<Canvas>();
        Transform c = canvasObject.Transform;
        Image(Fill(host, "Backdrop", c).SceneObject, new Color(0.08f, 0.1f, 0.06f));
        // Title, subtitle, level grid and Play stacked with clear gaps: none may touch the next.
        Label(host, "Title", c, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(900f, 80f), "IRON CONVOY", 64f, Brass);
        Label(host, "Subtitle", c, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(900f, 32f), "SELECT MISSION", 22f, UiKit.TextColor);

        Image panel = Panel(host, "Levels", c, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(760f, 364f));
        for (int i = 0; i < 16; i++)
        {
            int level = i + 1;
            // The same margin to the rim on every side.
            Vector2 at = new(-270f + (i % 4) * 180f, -120f + (i / 4) * 80f);
            bool cleared = level < unlocked;
            Button b = TextButton(host, $"Level {level}", panel.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(160f, 64f), $"LEVEL {level:00}",
                cleared ? UiKit.ButtonGreen : level == selected ? new Color(0.45f, 0.38f, 0.16f) : UiKit.ButtonGrey, () => PlayLevel(level));
            _ = b;
        }
        TextButton(host, "Play", c, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(260f, 72f), "PLAY", UiKit.ButtonGreen,
            () => PlayLevel(Math.Max(1, Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault))));
    }
}
