/*
 * Builds the in-level user interface in code and hands the pieces that must change during play
 * back to the caller. Build reads the selected level from the saved preferences, creates one
 * canvas, and hangs the status panel, train and robot controls, tutorial pieces, dialogs and
 * loading screen from it, in that order. Most clicks are bound straight to the level driver passed
 * in, while controls that need other wiring leave through the returned Screen. LevelKeys gets the
 * main buttons and a dialog list, and PauseBrief keeps the pause dialog's text in the current
 * language. Build itself shows no dialog and updates nothing afterwards.
 */
using System.Numerics;
using IronConvoy.Engine.UI;
using IronConvoy.Engine;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Scenes;

/// <summary>The level's screen: status, controls, dialogs and the loading screen, bound to the level driver's handlers.</summary>
public static class LevelScreen
{
    /// <summary>
    /// The references that outlive Build. The fields are required, so an initializer that leaves
    /// one out does not compile: a new field here also needs a line in Build's return statement.
    /// </summary>
    public sealed class Screen
    {
        public required Text ObjectiveLabel;
        public required Text SecondaryLabel;
        public required SceneObject Objective;
        public required SceneObject Secondary;
        public required SceneObject Pause;
        public required SceneObject Complete;
        public required SceneObject Fail;
        public required SceneObject Rate;
        /// <summary>
        /// The convoy dialog, with its own Home and Next buttons, and not the panel that holds the
        /// driving controls; that one is GameplayButtons.
        /// </summary>
        public required SceneObject GamePlayePanel;
        public required SceneObject Loading;
        public required Text LoadingHint;
        /// <summary>
        /// The parent of TrainControls, RobotControls and the transform button. Switching it off
        /// hides all three and leaves their own active flags alone, so the right set comes back
        /// when it is switched on again.
        /// </summary>
        public required SceneObject GameplayButtons;
        public required SceneObject TrainControls;
        public required SceneObject RobotControls;
        public required Button TransformButton;
        public required Button FlyButton;
        public required Button CameraButton;
        public required Button PauseButton;
        public required Button ObjectiveOk;
        public required Button SecondaryOk;
        /// <summary>
        /// The Next button of the level-complete dialog. The convoy dialog has a Next of its own,
        /// which is not exposed here but calls the same driver method.
        /// </summary>
        public required Button NextButton;
        public required Button RateNotNow;
        public required Button RateButton;
        public required HUD Hud;
        public required Button Brake;
        public required Button FireButton;
        public required Button RocketButton;
        public required Button AutoAimButton;
        public required SceneObject GreenCrossHair;
        public required SceneObject RedCrossHair;
        public required Text Speed;
        public required Image TrainHealth;
        public required Image RobotHealth;
        public required SceneObject TutorialUpward;
        public required SceneObject TutorialJoystick;
        public required SceneObject TutorialText;
    }

    /// <summary>The size of the outcome dialogs (complete, failed, rating, convoy).</summary>
    public static readonly Vector2 DialogSize = new(640f, 300f);

    /// <summary>
    /// Positions as fractions of the parent with y growing downward, so (0, 1) is the bottom left.
    /// They serve both as anchors and as pivots. An offset from a bottom or right edge must
    /// therefore be negative to move a control inward.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Creates the whole screen once for the level selected at the time of the call. The driver
    /// must exist first, because its methods are taken as click handlers here, and the levels array
    /// must not be null, though the selected index may lie outside it. The selection has to be
    /// saved before this runs, since later changes to it are not seen.
    /// </summary>
    public static Screen Build(EngineHost host, Gameplay_Script_Handler d, LevelData[] levels)
    {
        var canvasObject = new SceneObject(host, "GameCanvas");
        canvasObject.AddComponent<Canvas>();
        Transform c = canvasObject.Transform;
        int selected = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        // An index outside the array gives null instead of throwing. The rest of the method then
        // falls back to an empty level name, the general pause text and a blank loading tip.
        LevelData? level = selected >= 0 && selected < levels.Length ? levels[selected] : null;
        // Read once. The level title, the transform picture and the loading tip picked with it
        // keep the language the screen was built in, unlike the pause brief, which looks at the
        // setting again in its Update.
        bool chinese = PrefKeys.IsChinese;

        // Status: level name and both health bars, top left.
        Image status = Panel(host, "Status", c, TopLeft, new Vector2(16f, 16f), new Vector2(336f, 140f));
        string title = level?.TitleIn(chinese).ToUpperInvariant() ?? "";
        // Level 0 shows its bare title, and later ones get a two-digit number in front: index 3
        // with the title "Bridge" passes "03  BRIDGE" to the level_name entry. The same words are
        // used again on the loading screen.
        Words levelName = level == null ? "" : selected == 0 ? title : L("level_name", $"{selected:00}  {title}");
        Label(host, "Level name", status.Transform, TopLeft, new Vector2(18f, 10f), new Vector2(300f, 26f), levelName, 18f, Brass, TextAnchor.MiddleLeft);
        Image trainHealth = HealthBar(host, "Train health", status.Transform, new Vector2(18f, 40f), L("train_armour"), new Color(0.45f, 0.68f, 0.3f));
        Image robotHealth = HealthBar(host, "Robot health", status.Transform, new Vector2(18f, 88f), L("robot_armour"), new Color(0.86f, 0.6f, 0.2f));

        Button pause = RoundButton(host, "PauseButton", c, TopRight, new Vector2(-20f, 20f), 76f, Pictures.PauseIcon, UiKit.ButtonGrey, null, d.pause_game_play);
        KeyHint(host, pause.Transform, null, GameActions.Pause);
        // With the pivot in the same corner as the anchor, the offset (-20, 20) is the gap between
        // the button's top right corner and the screen's. The other corner controls set their
        // pivots for the same reason.
        pause.RectTransform.Pivot = TopRight;

        // Gameplay buttons: the train controls, the robot controls and the transform button, hidden together.
        RectTransform buttons = Fill(host, "GameplayButtons", c);

        RectTransform train = Fill(host, "TrainControls", buttons.Transform);
        Image speedPanel = Panel(host, "Speed", train.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(210f, 112f));
        // Anchor and pivot are both bottom centre, so the panel's lower edge sits 18 above the
        // screen's bottom and its upper edge at 18 + 112 = 130.
        speedPanel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label(host, "Speed caption", speedPanel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(200f, 22f), L("speed"), 16f, Muted);
        Text speed = Label(host, "Speed value", speedPanel.Transform, Centre, new Vector2(0f, -2f), new Vector2(200f, 56f), "0", 48f, UiKit.TextColor);
        Label(host, "Speed unit", speedPanel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(200f, 20f), "km/h", 15f, Muted);
        // Under the speed: how far the next stop is, and when to brake for it.
        Image stopPlate = Panel(host, "Stop ahead", train.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(520f, 44f));
        // The plate's lower edge is 140 above the screen's bottom, which leaves a gap of 10 over
        // the speed panel, whose top is at 130. Changing that panel's height means moving this
        // plate too.
        stopPlate.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Text stopText = Label(host, "Stop ahead text", stopPlate.Transform, Centre, Vector2.Zero, new Vector2(540f, 40f), "", 22f, Brass);
        // The countdown sits on the train controls and not on the plate it is given, so the plate
        // can be inactive while the countdown's own object stays active.
        StopCountdown countdown = train.SceneObject.AddComponent<StopCountdown>();
        countdown.plate = stopPlate.SceneObject;
        countdown.label = stopText;
        stopPlate.SceneObject.SetActive(false);

        // Throttle: a tall slider on the right.
        RectTransform throttleRt = Place(host, "Throttle", train.Transform, BottomRight, new Vector2(-44f, -60f), new Vector2(64f, 290f), BottomRight);
        Image throttleBack = Image(throttleRt.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Panel, 12f);
        Slider throttle = throttleRt.SceneObject.AddComponent<Slider>();
        // Zero is at the bottom and full throttle at the top, over the range 0 to 1 set below.
        throttle.Direction = SliderDirection.BottomToTop;
        RectTransform fillArea = Place(host, "Fill area", throttleRt.Transform, TopLeft, new Vector2(12f, 12f), new Vector2(40f, 266f));
        // The slider sets the fill's anchors to span the area across and the value's part along; a size delta
        // left on it would grow it past the track, so it stays zero.
        RectTransform fill = Place(host, "Fill", fillArea.Transform, TopLeft, Vector2.Zero, Vector2.Zero);
        // The fill is decoration only. With RaycastTarget off it does not catch the pointer, so a
        // press on it reaches the slider's own track behind.
        Image(fill.SceneObject, new Color(0.45f, 0.68f, 0.3f, 0.9f), Pictures.Bar, 6f).RaycastTarget = false;
        // The area is 8 wider than the 64 wide track on both sides, which makes the handle 80
        // across. It is inset by 16 at the top and bottom, so a 26 tall handle centred on an end
        // of the area reaches 13 beyond it and stays 3 inside the track.
        RectTransform handleArea = Place(host, "Handle area", throttleRt.Transform, TopLeft, new Vector2(-8f, 16f), new Vector2(80f, 258f));
        RectTransform handle = Place(host, "Handle", handleArea.Transform, TopLeft, Vector2.Zero, new Vector2(80f, 26f), new Vector2(0f, 0.5f));
        Image handleImage = Image(handle.SceneObject, new Color(0.84f, 0.7f, 0.32f), Pictures.Panel, 8f);
        throttle.FillRect = fill;
        throttle.HandleRect = handle;
        throttle.TargetGraphic = handleImage;
        throttle.MinValue = 0f;
        throttle.MaxValue = 1f;
        _ = throttleBack;
        CaptionPlate(host, "Throttle caption", throttleRt.Transform, L("throttle"));
        KeyHint(host, throttleRt.Transform, null, GameActions.ThrottleUp, GameActions.ThrottleDown);

        // The click handler is deliberately empty, because the brake is connected through
        // hud.BindControls further down. The offset leaves a gap of 24 to the throttle, whose left
        // edge is 44 + 64 = 108 from the screen's right.
        Button brake = TextButton(host, "Brake", train.Transform, BottomRight, new Vector2(-132f, -60f), new Vector2(150f, 72f), L("brake"), UiKit.ButtonRed, () => { });
        brake.RectTransform.Pivot = BottomRight;
        KeyHint(host, brake.Transform, null, GameActions.Brake);
        Button hornButton = RoundButton(host, "Horn", train.Transform, BottomRight, new Vector2(-300f, -60f), 72f, Pictures.HornIcon, UiKit.ButtonGrey, null, d.playHorn_Sound);
        KeyHint(host, hornButton.Transform, null, GameActions.Horn);
        hornButton.RectTransform.Pivot = BottomRight;

        // Steering: a scroll bar that springs back to the middle.
        RectTransform steerRt = Place(host, "Steering", train.Transform, BottomLeft, new Vector2(40f, -60f), new Vector2(380f, 58f), BottomLeft);
        Image(steerRt.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Panel, 12f);
        Scrollbar steer = steerRt.SceneObject.AddComponent<Scrollbar>();
        // The handle slides between the arrows, which sit on the dark bar where they read against any ground.
        RectTransform steerArea = Place(host, "Handle area", steerRt.Transform, TopLeft, new Vector2(34f, 6f), new Vector2(312f, 46f));
        // The scroll bar spans the handle over the whole area across, so any size delta would overhang the bar.
        RectTransform steerHandle = Place(host, "Handle", steerArea.Transform, TopLeft, Vector2.Zero, Vector2.Zero);
        Image steerHandleImage = Image(steerHandle.SceneObject, new Color(0.84f, 0.7f, 0.32f), Pictures.Panel, 8f);
        steer.HandleRect = steerHandle;
        steer.TargetGraphic = steerHandleImage;
        // The handle takes 0.22 of the 312 wide area, about 69 units. The value 0.5 below is the
        // middle, the bar's resting position.
        steer.Size = 0.22f;
        steer.Value = 0.5f;
        // The arrow is centred 17 in from the end, the middle of the 34 wide margin that the
        // handle area leaves free on either side. The handle therefore does not slide over it.
        Label(host, "Steer left", steerRt.Transform, new Vector2(0f, 0.5f), new Vector2(17f, 0f), new Vector2(30f, 40f), "<", 28f, Brass)
            .RectTransform.Pivot = Centre;
        Label(host, "Steer right", steerRt.Transform, new Vector2(1f, 0.5f), new Vector2(-17f, 0f), new Vector2(30f, 40f), ">", 28f, Brass)
            .RectTransform.Pivot = Centre;
        CaptionPlate(host, "Steer caption", steerRt.Transform, L("junction"));

        // The slider and scroll bar objects are set before the component is attached, so they are
        // already in place when any of its lifecycle methods runs. Both objects must carry their
        // Slider and Scrollbar by this point.
        var hud = new HUD { accel_Slider = throttleRt.SceneObject, leftRight_scroll = steerRt.SceneObject };
        train.SceneObject.AddComponent(hud);
        hud.BindControls(brake);
        // Train and robot controls both start hidden, so neither set shows until code holding the
        // Screen activates one.
        train.SceneObject.SetActive(false);

        // Robot controls; children 3 and 4 (the weapons) are hidden in the first level.
        RectTransform robot = Fill(host, "RobotControls", buttons.Transform);
        Button fly = RoundButton(host, "FlyButton", robot.Transform, BottomRight, new Vector2(-40f, -250f), 100f, Pictures.FlyIcon, UiKit.ButtonGreen, null, d.changeFly_Mode);
        KeyHint(host, fly.Transform, null, GameActions.Fly);
        fly.RectTransform.Pivot = BottomRight;
        Button camera = RoundButton(host, "CameraButton", robot.Transform, TopRight, new Vector2(-110f, 24f), 70f, Pictures.CameraIcon, UiKit.ButtonGrey, null, d.changeCamera_Angles);
        KeyHint(host, camera.Transform, null, GameActions.Camera);
        camera.RectTransform.Pivot = TopRight;
        Image moveHint = Panel(host, "MoveHint", robot.Transform, BottomLeft, new Vector2(24f, -24f), new Vector2(420f, 64f));
        moveHint.RectTransform.Pivot = BottomLeft;
        Label(host, "Keys", moveHint.Transform, Centre, Vector2.Zero, new Vector2(400f, 56f),
            L("robot_keys"), 17f, UiKit.TextColor);
        // The position among the robot controls matters: fly is child 0, camera 1 and the move
        // hint 2, which makes this child 3 and the rocket button child 4. A control added to the
        // same parent above this line would shift both and break the hiding by index, so add new
        // ones after the rocket button.
        Button fire = RoundButton(host, "FireButton", robot.Transform, BottomRight, new Vector2(-40f, -40f), 150f, Pictures.FireIcon, UiKit.ButtonRed, null, null);
        KeyHint(host, fire.Transform, "LMB", GameActions.Fire);
        fire.RectTransform.Pivot = BottomRight;
        // A click fires once per press, so the button carries a HoldButton for its held state. No
        // click handler is given here; the button goes out in the Screen.
        fire.SceneObject.AddComponent<HoldButton>();
        Button rocket = RoundButton(host, "RocketButton", robot.Transform, BottomRight, new Vector2(-210f, -40f), 100f, Pictures.RocketIcon, UiKit.ButtonGrey, null, null);
        KeyHint(host, rocket.Transform, null, GameActions.Rocket);
        rocket.RectTransform.Pivot = BottomRight;
        // Child 0 of the rocket button: the cooldown overlay, a dark sweep that fills back to ready.
        // The sweep is cut from the disc picture, so it stays round; it covers the button inside its rim.
        Image cooldown = Image(Place(host, "Cooldown", rocket.Transform, Centre, Vector2.Zero, new Vector2(92f, 92f)).SceneObject,
            new Color(0.05f, 0.05f, 0.05f, 0.72f), Pictures.Disc);
        // A radial fill lets the overlay cover any part of the circle by changing one amount. At
        // 92 across on a 100 wide button it leaves a rim of 4 visible all round.
        cooldown.Type = ImageType.Filled;
        cooldown.FillMethod = FillMethod.Radial360;
        // The overlay lies on top of the button's face, so it must not take the pointer, or
        // presses would land on it.
        cooldown.RaycastTarget = false;
        // The key hint was added to the button earlier and would otherwise come first. The overlay
        // is moved to the front of the list because it is looked up as child 0.
        cooldown.Transform.SetSiblingIndex(0);
        cooldown.SceneObject.SetActive(false);
        Button autoAim = RoundButton(host, "AutoAimButton", robot.Transform, BottomRight, new Vector2(-330f, -50f), 80f, Pictures.FireIcon, UiKit.ButtonGrey, null, null);
        KeyHint(host, autoAim.Transform, null, GameActions.AutoAim);
        autoAim.RectTransform.Pivot = BottomRight;
        // The crosshair: green with nothing on the firing line, red with an enemy on it.
        RectTransform aimRt = Place(host, "Crosshair", robot.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(64f, 64f));
        // Both crosshairs share one place, size and picture and differ in tint, so exactly one
        // should be active at a time. Green starts on and red off. Neither catches the pointer,
        // which keeps the middle of the screen free for presses.
        SceneObject green = Place(host, "GreenCrossHair", aimRt.Transform, Centre, Vector2.Zero, new Vector2(64f, 64f)).SceneObject;
        Image(green, new Color(0.35f, 1f, 0.4f, 0.9f), Pictures.FireIcon).RaycastTarget = false;
        SceneObject red = Place(host, "RedCrossHair", aimRt.Transform, Centre, Vector2.Zero, new Vector2(64f, 64f)).SceneObject;
        Image(red, new Color(1f, 0.2f, 0.15f, 0.95f), Pictures.FireIcon).RaycastTarget = false;
        red.SetActive(false);
        robot.SceneObject.SetActive(false);

        // The transform button: its picture shows the form it turns into, and it pulses when a level asks for it.
        RectTransform transformRt = Place(host, "TransformButton", buttons.Transform, new Vector2(1f, 0.5f), new Vector2(-36f, -130f), new Vector2(150f, 150f),
            new Vector2(1f, 0.5f));
        Image transformImage = Image(transformRt.SceneObject, Color.White, chinese ? Resources.Load<Sprite>(Pictures.TransformRobotPath) : Pictures.TransformRobot);
        Button transform = transformRt.SceneObject.AddComponent<Button>();
        transform.TargetGraphic = transformImage;
        transform.OnClick.AddListener(d.transformButton_Initialized);
        Animator attention = transformRt.SceneObject.AddComponent<Animator>();
        attention.Controller = ConverterClips.Pulse("transform button", 0.1f, 0.9f);
        // The pulse is attached but switched off, so the button rests until something enables this
        // Animator.
        attention.Enabled = false;
        KeyHint(host, transformRt.Transform, null, GameActions.Transform);

        // Flight tutorial pieces, shown by the level's events.
        SceneObject upward = RoundButton(host, "TutorialUpward", c, BottomRight, new Vector2(-160f, -370f), 60f, Pictures.FlyIcon, UiKit.Brass, null, null).SceneObject;
        upward.AddComponent<Animator>().Controller = IronConvoy.Game.Combat.LaunchRocketAT_Player.HintController("fly hint");
        upward.SetActive(false);
        Image joystick = Panel(host, "TutorialJoystick", c, BottomLeft, new Vector2(40f, -160f), new Vector2(160f, 160f));
        Label(host, "Stick", joystick.Transform, Centre, Vector2.Zero, new Vector2(150f, 150f), "WASD", 30f, Brass);
        joystick.SceneObject.AddComponent<Animator>().Controller = IronConvoy.Game.Combat.LaunchRocketAT_Player.HintController("stick hint");
        joystick.SceneObject.SetActive(false);
        // Wide enough for the lesson's words with the keys beside them on two lines.
        Image tutorialText = Panel(host, "TutorialText", c, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(820f, 84f));
        tutorialText.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label(host, "Text", tutorialText.Transform, Centre, Vector2.Zero, new Vector2(800f, 76f), L("tutorial_fly"), 22f, UiKit.TextColor).Wrap = true;
        tutorialText.SceneObject.SetActive(false);

        // Dialogs.
        Vector2 dialogSize = DialogSize;
        (SceneObject objective, Text objectiveLabel, Transform objectiveRow) = Dialog(host, "ObjectiveDialog", c, L("objective_title"), dialogSize, UiKit.ButtonGreen);
        // Neither this dialog's text nor the secondary one's is filled in here. Both labels go out
        // in the Screen, and the words have to be set before the dialog is shown.
        Button objectiveOk = TextButton(host, "OK", objectiveRow, Centre, Vector2.Zero, new Vector2(200f, 60f), L("ok"), UiKit.ButtonGreen, d.Ok_dailoug_pressed);
        KeyHint(host, objectiveOk.Transform, null, GameActions.Confirm);

        (SceneObject secondary, Text secondaryLabel, Transform secondaryRow) = Dialog(host, "SecondaryDialog", c, L("update_title"), dialogSize, UiKit.ButtonGreen);
        Button secondaryOk = TextButton(host, "OK", secondaryRow, Centre, Vector2.Zero, new Vector2(200f, 60f), L("ok"), UiKit.ButtonGreen, d.Ok_dailoug_pressed_Sec);

        // The pause dialog is where a player looks for what to do: the objective and every hint of the level, in order.
        (SceneObject pauseDialog, Text pauseText, Transform pauseRow) = Dialog(host, "PauseDialog", c, L("pause_title"), new Vector2(980f, 560f), UiKit.ButtonGrey);
        if (level != null)
        {
            // PauseBrief must sit on the same object as the Text, because it finds its label
            // there. Both languages are composed up front, so a change made in the settings only
            // has to swap strings.
            PauseBrief brief = pauseText.SceneObject.AddComponent<PauseBrief>();
            brief.english = PauseBrief.Compose(level.Objective, level.Hints, chinese: false);
            // A level without a Chinese objective falls back to the English one, still under the
            // Chinese heading.
            brief.chinese = PauseBrief.Compose(level.ObjectiveZh ?? level.Objective, level.HintsIn(true), chinese: true);
            pauseText.FontSize = 22f;
            pauseText.Alignment = TextAnchor.MiddleLeft;
        }
        else
        {
            L("pause_text").ApplyTo(pauseText);
        }
        // RowSlot is given the slot, the number of buttons in the row and the button width, and
        // the size argument repeats that width. A fifth button means changing the 4 in every call
        // of this row, or the buttons will not be spaced alike.
        Button resume = TextButton(host, "Resume", pauseRow, Centre, RowSlot(0, 4, 170f), new Vector2(170f, 60f), L("resume"), UiKit.ButtonGreen, d.resume_game_play);
        TextButton(host, "Restart", pauseRow, Centre, RowSlot(1, 4, 170f), new Vector2(170f, 60f), L("restart"), UiKit.ButtonGrey, d.restart_game_play);
        TextButton(host, "Home", pauseRow, Centre, RowSlot(2, 4, 170f), new Vector2(170f, 60f), L("home"), UiKit.ButtonGrey, d.home);
        // The settings open over the paused level; the key caps and controls follow what is changed there.
        SettingsScreen settingsScreen = SettingsScreen.Build(host);
        TextButton(host, "Settings", pauseRow, Centre, RowSlot(3, 4, 170f), new Vector2(170f, 60f), L("menu_settings_heading"), UiKit.ButtonGrey, () => settingsScreen.Open());

        // The last level's completion ends the campaign (its Next leads back to the level selection), so it says so.
        bool finale = selected == levels.Length - 1;
        (SceneObject complete, Text completeText, Transform completeRow) = Dialog(host, "LevelCompleteDialog", c,
            L(finale ? "campaign_title" : "complete_title"), dialogSize, UiKit.ButtonGreen);
        L(finale ? "campaign_text" : "complete_text").ApplyTo(completeText);
        TextButton(host, "Home", completeRow, Centre, RowSlot(0, 3, 170f), new Vector2(170f, 60f), L("home"), UiKit.ButtonGrey, d.home);
        TextButton(host, "Restart", completeRow, Centre, RowSlot(1, 3, 170f), new Vector2(170f, 60f), L("restart"), UiKit.ButtonGrey, d.restart_game_play);
        Button next = TextButton(host, "Next", completeRow, Centre, RowSlot(2, 3, 170f), new Vector2(170f, 60f), L("next"), UiKit.ButtonGreen, d.next_button_pressed);

        (SceneObject fail, Text failText, Transform failRow) = Dialog(host, "LevelFailDialog", c, L("fail_title"), dialogSize, UiKit.ButtonRed);
        L("fail_text").ApplyTo(failText);
        TextButton(host, "Home", failRow, Centre, RowSlot(0, 2, 190f), new Vector2(190f, 60f), L("home"), UiKit.ButtonGrey, d.home);
        Button retry = TextButton(host, "Restart", failRow, Centre, RowSlot(1, 2, 190f), new Vector2(190f, 60f), L("restart"), UiKit.ButtonGreen, d.restart_game_play);

        (SceneObject rate, Text rateText, Transform rateRow) = Dialog(host, "RateDialog", c, L("rate_title"), dialogSize, UiKit.ButtonGreen);
        L("rate_text").ApplyTo(rateText);
        Button rateButton = TextButton(host, "Rate", rateRow, Centre, RowSlot(0, 2, 190f), new Vector2(190f, 60f), L("rate"), UiKit.ButtonGreen, d.rateUSButton);
        Button notNow = TextButton(host, "NotNow", rateRow, Centre, RowSlot(1, 2, 190f), new Vector2(190f, 60f), L("not_now"), UiKit.ButtonGrey, d.not_now_rate);

        (SceneObject convoy, Text convoyText, Transform convoyRow) = Dialog(host, "GamePlayePanel", c, L("convoy_title"), dialogSize, UiKit.ButtonGreen);
        L("convoy_text").ApplyTo(convoyText);
        TextButton(host, "Home", convoyRow, Centre, RowSlot(0, 2, 190f), new Vector2(190f, 60f), L("home"), UiKit.ButtonGrey, d.home);
        // Bound to the same driver method as the Next of the complete dialog, so both ways on to
        // the following level share one path.
        Button convoyNext = TextButton(host, "Next", convoyRow, Centre, RowSlot(1, 2, 190f), new Vector2(190f, 60f), L("next"), UiKit.ButtonGreen, d.next_button_pressed);

        // Loading screen over everything.
        RectTransform loading = Fill(host, "LoadingScreen", c);
        // Added to the canvas after all the other pieces, which is what puts it on top of them.
        // Anything later added to the same canvas would lie over the loading screen.
        Image(loading.SceneObject, new Color(0.07f, 0.08f, 0.05f, 0.98f));
        Label(host, "Title", loading.Transform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 80f), L("game_title"), 64f, Brass);
        Label(host, "Level", loading.Transform, new Vector2(0.5f, 0.3f), new Vector2(0f, 66f), new Vector2(900f, 40f), levelName, 26f, UiKit.TextColor);
        LoadingSpinner(host, loading.Transform, new Vector2(0.5f, 0.58f), Vector2.Zero);
        Label(host, "Loading", loading.Transform, new Vector2(0.5f, 0.58f), new Vector2(0f, 76f), new Vector2(400f, 30f), L("loading"), 20f, Muted);
        // No level gives an empty list, and the count test below then leaves the line blank and
        // avoids a remainder by zero. Otherwise the tick count picks the tip: 12345 with 4 tips
        // gives remainder 1, the second one.
        IReadOnlyList<string> tips = level?.HintsIn(chinese) ?? Array.Empty<string>();
        Words hint = tips.Count > 0 ? L("tip", tips[Math.Abs(Environment.TickCount) % tips.Count]) : "";
        Text hintLine = Label(host, "Hint", loading.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 40f), hint, 22f, UiKit.TextColor);
        loading.SceneObject.SetActive(false);

        // Attached to the canvas object, which Build leaves active, and so not switched off along
        // with any dialog or control set.
        LevelKeys keys = canvasObject.AddComponent<LevelKeys>();
        keys.transform = transform;
        keys.fly = fly;
        keys.cameraButton = camera;
        keys.pause = pause;
        // Pairs a dialog with the one button that stands for it: Not now for the rating, Next for
        // complete and convoy, Restart for a failure, Resume for the pause, OK for the two
        // briefings. A new dialog needs its own pair here to be known to LevelKeys. The list keeps
        // this order, with the rating first and the objective last.
        keys.dialogs.Add((rate, notNow));
        keys.dialogs.Add((complete, next));
        keys.dialogs.Add((convoy, convoyNext));
        keys.dialogs.Add((fail, retry));
        keys.dialogs.Add((pauseDialog, resume));
        keys.dialogs.Add((secondary, secondaryOk));
        keys.dialogs.Add((objective, objectiveOk));

        return new Screen
        {
            ObjectiveLabel = objectiveLabel,
            SecondaryLabel = secondaryLabel,
            Objective = objective,
            Secondary = secondary,
            Pause = pauseDialog,
            Complete = complete,
            Fail = fail,
            Rate = rate,
            GamePlayePanel = convoy,
            Loading = loading.SceneObject,
            LoadingHint = hintLine,
            GameplayButtons = buttons.SceneObject,
            TrainControls = train.SceneObject,
            RobotControls = robot.SceneObject,
            TransformButton = transform,
            FireButton = fire,
            RocketButton = rocket,
            AutoAimButton = autoAim,
            GreenCrossHair = green,
            RedCrossHair = red,
            FlyButton = fly,
            CameraButton = camera,
            PauseButton = pause,
            ObjectiveOk = objectiveOk,
            SecondaryOk = secondaryOk,
            NextButton = next,
            RateNotNow = notNow,
            RateButton = rateButton,
            Hud = hud,
            Brake = brake,
            Speed = speed,
            TrainHealth = trainHealth,
            RobotHealth = robotHealth,
            TutorialUpward = upward,
            TutorialJoystick = joystick.SceneObject,
            TutorialText = tutorialText.SceneObject,
        };
    }
}

/// <summary>
/// The pause dialog's brief: the level's objective and its hints, numbered, in the language the player chose (it
/// follows a change of language on the next frame, as the table's labels do).
/// </summary>
public sealed class PauseBrief : Component
{
    /// <summary>
    /// Both texts are set by whoever attaches the component and may be set after Awake, which does
    /// not read them. If left alone they are empty, and Update then blanks the label.
    /// </summary>
    public string english = string.Empty;
    public string chinese = string.Empty;

    /// <summary>
    /// Null until Awake has run, and still null if the object has no Text, in which case Update
    /// does nothing.
    /// </summary>
    private Text? _label;

    /// <summary>The brief's text: the objective under its heading, then the hints, the first one first.</summary>
    public static string Compose(string objective, IReadOnlyList<string> hints, bool chinese)
    {
        // For the objective " Reach the depot " and the hints "Brake early" and "Use the horn",
        // the result is "OBJECTIVE: Reach the depot", then "1. Brake early" and "2. Use the horn"
        // on lines of their own. The line break goes before a hint, so no blank line is left at
        // the end, and an empty list gives the objective alone. Only the objective is trimmed.
        var b = new System.Text.StringBuilder();
        b.Append(chinese ? "任务：" : "OBJECTIVE: ").Append(objective.Trim());
        for (int i = 0; i < hints.Count; i++)
        {
            b.Append('\n').Append(i + 1).Append(". ").Append(hints[i]);
        }
        return b.ToString();
    }

    protected override void Awake() => _label = GetComponent<Text>();

    /// <summary>
    /// Checks the language on each update instead of listening for a change. The label is written
    /// only when its text differs, so it is not reassigned every frame, and any other text put into
    /// it is replaced on the next update.
    /// </summary>
    protected override void Update()
    {
        string want = PrefKeys.IsChinese ? chinese : english;
        if (_label != null && _label.Value != want)
        {
            _label.Value = want;
        }
    }
}
