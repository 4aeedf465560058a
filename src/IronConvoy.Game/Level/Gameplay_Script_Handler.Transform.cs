/*
 * Swaps the player between train and robot, and serves the flight, camera, speed and horn
 * controls. transformButton_Initialized flips transformTrain and starts one of two routines, which
 * play a converter clip, exchange the scene objects and controls, and use Retarget to turn the
 * enemies to the new body. While transformInToRobot holds moveForward true, Update slides the
 * converter's model ahead. The two routines differ in order: the robot is in place before the
 * enemies turn, whereas the train gets its controls back only after they have. The converter is
 * found through player, so Awake must have run first.
 */
using System.Collections;
using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Level;

/// <summary>Train–robot transformation, flight, the robot cameras, the speed read-out and the horn.</summary>
public sealed partial class Gameplay_Script_Handler
{
    public const string TrainPicturePath = "Img/transform train";
    public const string RobotPicturePath = "Img/transform robot";

    /// <summary>The locomotive body: child 1 of <see cref="player"/>.</summary>
    internal SceneObject? LocomotiveBody => ChildOf(player, 1);

    /// <summary>The converter's animated model: child 0 of the converter object.</summary>
    internal Transform? ConverterModel => ChildOf(converterAnimation, 0)?.Transform;

    /// <summary>
    /// Gives null when the parent is missing or has too few children, so callers can chain with ?.
    /// instead of checking the rig. With two children, index 1 gives the second and index 2 gives
    /// null. The index must not be negative.
    /// </summary>
    private static SceneObject? ChildOf(SceneObject? parent, int index) =>
        parent != null && parent.Transform.ChildCount > index ? parent.Transform.GetChild(index).SceneObject : null;

    private Animation? Clips => ConverterModel?.SceneObject.GetComponent<Animation>();

    internal void PlayConverterClip(string clip) => Clips?.Play(clip);

    /// <summary>
    /// A missing model or clip counts as 0 seconds, so the routines that wait on it go on instead
    /// of failing.
    /// </summary>
    internal float ConverterClipLength(string clip) => Clips?.GetState(clip)?.Length ?? 0f;

    private Animator? ButtonAnimator => tranformButton?.GetComponent<Animator>();

    /// <summary>
    /// levelControls_Init switches the animator on for a Pulse button; either transformation
    /// switches it off again.
    /// </summary>
    private void EnableButtonAnimator(bool on)
    {
        if (ButtonAnimator != null)
        {
            ButtonAnimator.Enabled = on;
        }
    }

    /// <summary>
    /// The flag changes at once, before the routine has moved anything, so trainControlsTaken and
    /// the other readers see the new form while the scene is still changing. The picture shows the
    /// form the next press leads to: the robot when turning into the train, and the train when
    /// turning into the robot.
    /// </summary>
    public void transformButton_Initialized()
    {
        bool chinese = PrefKeys.IsChinese;
        if (transformTrain)
        {
            transformTrain = false;
            SetTransformPicture(chinese ? Resources.Load<Sprite>(RobotPicturePath) : Picture(1));
            StartCoroutine(transformInToTrain());
        }
        else
        {
            transformTrain = true;
            SetTransformPicture(chinese ? Resources.Load<Sprite>(TrainPicturePath) : Picture(0));
            StartCoroutine(transformInToRobot());
        }
    }

    /// <summary>
    /// Index 0 is the train and 1 the robot. A short array gives null, and SetTransformPicture then
    /// keeps the present picture.
    /// </summary>
    private Sprite? Picture(int index) => index < transformButtons.Length ? transformButtons[index] : null;

    private void SetTransformPicture(Sprite? sprite)
    {
        Image? image = tranformButton?.GetComponent<Image>();
        if (image != null && sprite != null)
        {
            image.Sprite = sprite;
        }
    }

    public IEnumerator transformInToRobot()
    {
        if (ButtonAnimator is { Enabled: true })
        {
            EnableButtonAnimator(false);
        }
        // The hint on the converter's child 1 is switched on for the first conversion only; the
        // preference remembers this across levels.
        if (Prefs.GetInt(PrefKeys.converting1stTime, PrefKeys.converting1stTimeDefault) == 0)
        {
            Prefs.SetInt(PrefKeys.converting1stTime, 1);
            Animator? hint = ChildOf(converterAnimation, 1)?.GetComponent<Animator>();
            if (hint != null)
            {
                hint.Enabled = true;
            }
        }
        LocomotiveBody?.SetActive(false);
        converterAnimation?.SetActive(true);
        // The slide starts from the converter's rest place each time, or each transformation would begin
        // further ahead of the train than the last.
        if (ConverterModel != null)
        {
            ConverterModel.LocalPosition = _converterRest;
        }
        // Update adds a tenth of the driver's forward vector each frame while this is true. At 60
        // frames a second, the half second makes about 30 steps, or 3 units.
        moveForward = true;
        yield return new WaitForSeconds(0.5f);
        moveForward = false;
        PlayConverterClip(ConverterClips.IntoRobot);
        hide_all_game_play_buttons();
        SetLocomotiveCollider(false);
        player?.GetComponent<CarHealthExtension>()?.fires?.SetActive(false);
        // The exchange waits for the clip to end, because the converter is hidden below and would
        // otherwise vanish in mid-change.
        yield return new WaitForSeconds(ConverterClipLength(ConverterClips.IntoRobot));

        SceneObject? robot = Robot;
        if (npcManager != null)
        {
            npcManager.playerObj = robot;
        }
        robot_UIStuff?.SetActive(true);
        train_UIStuff?.SetActive(false);
        tranformButton?.SetActive(false);
        robotConverter?.SetActive(true);
        robotStuff?.SetActive(true);
        // Child 1 of the robot's objects takes over the train's position and rotation before it is
        // switched on, so it appears where the train stands.
        SceneObject? placed = ChildOf(robotStuff, 1);
        if (placed != null && player != null)
        {
            placed.Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);
        }
        converterAnimation?.SetActive(false);
        placed?.SetActive(true);
        show_all_game_play_buttons();
        // Comes last, after the buttons are back: turning takes about a second per enemy, and the
        // player can already act meanwhile.
        yield return Retarget(robot);
    }

    public IEnumerator transformInToTrain()
    {
        if (ButtonAnimator is { Enabled: true })
        {
            EnableButtonAnimator(false);
        }
        converterAnimation?.SetActive(true);
        PlayConverterClip(ConverterClips.IntoTrain);
        hide_all_game_play_buttons();
        LocomotiveBody?.SetActive(true);
        yield return new WaitForSeconds(ConverterClipLength(ConverterClips.IntoTrain) + 0.5f);
        // The enemies turn before the controls are exchanged, so each one delays the return to the
        // train by about a second: three enemies add roughly three.
        yield return Retarget(player);

        if (npcManager != null)
        {
            npcManager.playerObj = player;
        }
        robot_UIStuff?.SetActive(false);
        train_UIStuff?.SetActive(true);
        SetLocomotiveCollider(true);
        tranformButton?.SetActive(true);
        converterAnimation?.SetActive(false);
        robotStuff?.SetActive(false);
        robotConverter?.SetActive(false);
        player?.Transform.Parent?.SceneObject.SetActive(true);
        ChildOf(robotStuff, 1)?.SetActive(false);
        // Here the return to the train is itself the win. The completion dialog needs the play
        // buttons hidden, so they are shown again only in the other case.
        if (Setup.WinBy == LevelWin.TurningBack)
        {
            level_complete_dailoug();
        }
        else
        {
            show_all_game_play_buttons();
        }
    }

    /// <summary>
    /// Points every enemy at <paramref name="body"/>, one after the other, each idle for a second. The list is read
    /// again at each pass, so an enemy that wakes meanwhile is turned too; one that dies meanwhile leaves the list,
    /// and walking it by index alone would then skip the enemy after it, so the walk takes the first not yet turned.
    /// </summary>
    private IEnumerator Retarget(SceneObject? body)
    {
        if (npcManager == null)
        {
            yield break;
        }
        var turned = new HashSet<NPCAI>();
        while (NextToTurn(turned) is NPCAI npc)
        {
            turned.Add(npc);
            NPCAttack? attack = npc.IsDestroyed ? null : npc.GetComponent<NPCAttack>();
            if (attack != null)
            {
                attack.playerObj = body;
            }
            yield return new WaitForSeconds(0.01f);
            // The enemy may have been destroyed during the wait, so this is checked again after
            // each pause before it is touched.
            if (!npc.IsDestroyed)
            {
                npc.playerObj = body;
                npc.target = body?.Transform;
                npc.RestartNPC();
                // Disabled only after the restart, so it already has its new target when it is
                // enabled a second later.
                npc.Enabled = false;
            }
            yield return new WaitForSeconds(1f);
            if (!npc.IsDestroyed)
            {
                npc.Enabled = true;
            }
        }
    }

    /// <summary>
    /// Searches from the start of the list each time and finishes without yielding, so enemies may
    /// join or leave between calls without disturbing the loop. Retarget has already ruled out a
    /// null npcManager.
    /// </summary>
    private NPCAI? NextToTurn(HashSet<NPCAI> turned)
    {
        foreach (NPCAI npc in npcManager!.Npcs)
        {
            if (!turned.Contains(npc))
            {
                return npc;
            }
        }
        return null;
    }

    private void SetLocomotiveCollider(bool on)
    {
        BoxCollider? box = player?.GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = on;
        }
    }

    private IRobotCharacterController? Controller => Robot?.GetComponent<RobotCharacterController>();

    public void changeFly_Mode()
    {
        if (!flyMode)
        {
            flyMode = true;
            Controller?.StartFlying();
        }
        else
        {
            flyMode = false;
            Controller?.StopFlying();
            if (playerRobot != null)
            {
                // Landing drops pitch and roll but keeps the heading: angles of (20, 90, 5) become
                // (0, 90, 0).
                float yaw = playerRobot.Transform.EulerAngles.Y;
                playerRobot.Transform.EulerAngles = new System.Numerics.Vector3(0f, yaw, 0f);
            }
        }
    }

    /// <summary>
    /// Switches every camera off, then one on. With five cameras, presses starting from 0 show 1,
    /// 2, 3, 4 and then 0 again, where the counter restarts.
    /// </summary>
    public void changeCamera_Angles()
    {
        currentCameras++;
        foreach (SceneObject cam in totalPlayer_Cameras)
        {
            cam?.SetActive(false);
        }
        if (currentCameras >= 1 && currentCameras <= 4 && currentCameras < totalPlayer_Cameras.Length)
        {
            totalPlayer_Cameras[currentCameras].SetActive(true);
        }
        else if (currentCameras >= 5)
        {
            if (totalPlayer_Cameras.Length > 0)
            {
                totalPlayer_Cameras[0].SetActive(true);
            }
            currentCameras = 0;
        }
    }

    // The read-out changes every physics step; its 101 possible texts are made once so it allocates nothing.
    private static readonly string[] SpeedLabels =
        Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public void displaySpeed(float temp)
    {
        if (speedText != null)
        {
            // The clamp keeps the rounded value within the 101 labels: 0.25 becomes 2.5 and shows
            // 3, 12 shows 100, and a negative speed shows 0.
            float shown = Math.Clamp(temp * 10f, 0f, 100f);
            speedText.Value = SpeedLabels[(int)MathF.Round(shown, MidpointRounding.AwayFromZero)];
        }
    }

    public void playHorn_Sound()
    {
        AudioSource? horn = GetComponent<AudioSource>();
        // A press while the horn is sounding does nothing, so the sound is not cut off and
        // restarted.
        if (horn != null && !horn.IsPlaying)
        {
            horn.Play();
        }
    }
}
