/*
 * Plays levels through a LevelFixture in stepped time and checks what the Gameplay_Script_Handler
 * does when the train turns into the robot and back, along with flight, cameras, horn, speed
 * read-out and keys. A test starts a level, lets the start sequence pass, calls the handler's
 * button methods as a player would press them, steps a measured time and reads the scene. The
 * waits are sums of clip lengths, fixed pauses and about 1.01 seconds per enemy, so a change to
 * the handler's timing has to be followed here. Prefs, Input.State and LevelScene.Last are reached
 * statically rather than through the fixture. The last class checks the robot's aiming view with a
 * ray and box test.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Testing;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Level;

/// <summary>
/// Timing the tests rely on: into the robot, the controls swap 0.52 seconds plus the clip after the
/// press, and the enemies are retargeted afterwards. Back into the train, the clip and half a
/// second pass, the enemies are retargeted first and the controls swap last.
/// </summary>
public class TransformationTests
{
    /// <summary>A level of the same set-up row as level 4, played from <see cref="UnguardedContent"/>, whose file places no enemies, so a test's own enemies are all there are.</summary>
    private const int Unguarded = 7;

    /// <summary>The shipped content with level <see cref="Unguarded"/> laid as a bare line with a goal and no enemies, while it lasts.</summary>
    private static ContentCopy UnguardedContent() => new((Unguarded, ContentCopy.BareLine));

    /// <summary>Starts <paramref name="level"/>, lets the loading and the start sequence pass and adds <paramref name="enemies"/> enemies.</summary>
    private static (Gameplay_Script_Handler D, List<NPCAI> Enemies) Playing(LevelFixture f, int level, int enemies)
    {
        Gameplay_Script_Handler d = f.StartLevel(level);
        // Set before any time is stepped, so the start sequence already runs with this count.
        d.totalNumber_OfEnemies_InLevel = enemies;
        f.StepSeconds(4.1);
        d.Ok_dailoug_pressed();
        f.StepSeconds(3.6);
        var list = new List<NPCAI>();
        // Enemies join only after the start sequence. Passing 0 adds none but leaves those the
        // level file places: level 2 still has four registered.
        for (int i = 0; i < enemies; i++)
        {
            var enemy = new SceneObject(f.Host, $"Enemy {i}") { Tag = "Enemy" };
            NPCAI ai = enemy.AddComponent<NPCAI>();
            enemy.AddComponent<NPCAttack>();
            list.Add(ai);
        }
        return (d, list);
    }

    /// <summary>
    /// With 0 enemies the per-enemy loop is empty, so that case shows the swap does not depend on
    /// having someone to retarget; 3 gives a first, a middle and a last enemy.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Train_to_robot_swaps_controls_after_the_clip_then_retargets_enemies_one_by_one(int n)
    {
        // Declared before the fixture, since using variables are disposed in reverse order: the
        // level is torn down while the replaced content is still in place.
        using var content = UnguardedContent();
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, List<NPCAI> enemies) = Playing(f, Unguarded, n);
        Assert.Equal(n, d.npcManager!.Npcs.Count);
        Assert.All(enemies, e => Assert.Same(d.player, e.playerObj));
        // Lit by hand so that finding the fires out after the press shows the transformation put
        // them out.
        d.player!.GetComponent<CarHealthExtension>()!.fires!.SetActive(true);
        SceneObject robot = d.Robot!;
        float clip = d.ConverterClipLength(ConverterClips.IntoRobot);
        Assert.Equal(ConverterClips.IntoRobotLength, clip);

        d.transformButton_Initialized();
        Assert.True(d.transformTrain);
        Assert.Same(Pictures.TransformTrain, d.tranformButton!.GetComponent<Image>()!.Sprite);
        Assert.False(d.LocomotiveBody!.ActiveSelf);
        Assert.True(d.converterAnimation!.ActiveSelf);
        // Read right after the press; 0.52 seconds later the model must have moved more than 2
        // units, while the robot itself is still hidden because the clip has yet to run.
        Vector3 before = d.ConverterModel!.LocalPosition;
        f.StepSeconds(0.52);
        Assert.True(Vector3.Distance(before, d.ConverterModel.LocalPosition) > 2f);
        Assert.False(d.pauseButton!.ActiveSelf);
        Assert.False(d.player.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(d.player.GetComponent<CarHealthExtension>()!.fires!.ActiveSelf);
        Assert.False(robot.ActiveInHierarchy);

        f.StepSeconds(clip);
        // In this direction the manager already points at the robot while single enemies still
        // hold the train; on the way back the manager changes last.
        Assert.Same(robot, d.npcManager.playerObj);
        Assert.True(robot.ActiveInHierarchy);
        Assert.True(d.robot_UIStuff!.ActiveSelf);
        Assert.False(d.train_UIStuff!.ActiveSelf);
        Assert.False(d.tranformButton.ActiveSelf);
        Assert.False(d.converterAnimation.ActiveSelf);
        Assert.True(d.pauseButton.ActiveSelf);
        Assert.True(Vector3.Distance(d.player.Transform.Position, robot.Transform.Position) < 1e-3f);

        // Enemies turn to the robot about one second apart, each idle while it turns.
        for (int i = 0; i < n; i++)
        {
            // Enemy i is checked 0.02 + 1.01 * i seconds after the swap, so the third (i = 2) at
            // 2.04 seconds. The 0.02 steps just past its turn and the 0.99 below just past its
            // idle second.
            f.StepSeconds(0.02);
            Assert.Same(robot, enemies[i].GetComponent<NPCAttack>()!.playerObj);
            Assert.Same(robot, enemies[i].playerObj);
            Assert.Same(robot.Transform, enemies[i].target);
            Assert.False(enemies[i].Enabled);
            Assert.Equal(1, enemies[i].RestartCount);
            // The next enemy must still hold the train, which proves the turns are staggered; the
            // last one has no successor to look at.
            if (i + 1 < n)
            {
                Assert.Same(d.player, enemies[i + 1].playerObj);
            }
            f.StepSeconds(0.99);
            Assert.True(enemies[i].Enabled);
        }
        Assert.Equal(1, Prefs.GetInt(PrefKeys.converting1stTime));
    }

    /// <summary>
    /// Guards the walk over the enemies against a list that shrinks under it. With four enemies,
    /// removing entry 0 moves the others down one place, so a walk by plain index would pass over
    /// the second.
    /// </summary>
    [Fact]
    public void An_enemy_that_dies_while_the_others_are_retargeted_does_not_make_the_next_one_skipped()
    {
        using var content = UnguardedContent();
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, List<NPCAI> enemies) = Playing(f, Unguarded, 4);
        SceneObject robot = d.Robot!;
        d.transformButton_Initialized();
        f.StepSeconds(0.52 + d.ConverterClipLength(ConverterClips.IntoRobot) + 0.02);
        // The first enemy has been turned and is idle; it dies before the second one's turn.
        Assert.Same(robot, enemies[0].playerObj);
        // Only the manager's list loses the enemy. The local list keeps all four, which is why the
        // loop below starts at 1 to visit the survivors.
        d.npcManager!.Unregister(enemies[0]);
        SceneObject.Destroy(enemies[0].SceneObject);
        // Its own idle second runs out first, then the three others take about 1.01 s each.
        f.StepSeconds(1.0 + 3 * 1.01 + 0.1);
        for (int i = 1; i < enemies.Count; i++)
        {
            Assert.Same(robot, enemies[i].playerObj);
            // Exactly one restart: the enemy was neither skipped nor turned twice when the list
            // shifted.
            Assert.Equal(1, enemies[i].RestartCount);
            Assert.True(enemies[i].Enabled);
        }
    }

    [Fact]
    public void Robot_to_train_waits_the_clip_and_half_a_second_then_retargets_before_swapping_back()
    {
        using var content = UnguardedContent();
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, List<NPCAI> enemies) = Playing(f, Unguarded, 2);
        d.transformButton_Initialized();
        // Covers the swap and both enemies' turns (2 * 1.01 seconds) with 0.1 to spare, so the way
        // back starts with nothing left pending.
        f.StepSeconds(0.52 + ConverterClips.IntoRobotLength + 2 * 1.01 + 0.1);
        Assert.True(d.robot_UIStuff!.ActiveSelf);

        d.transformButton_Initialized();
        Assert.False(d.transformTrain);
        Assert.Same(Pictures.TransformRobot, d.tranformButton!.GetComponent<Image>()!.Sprite);
        Assert.True(d.LocomotiveBody!.ActiveSelf);
        Assert.False(d.pauseButton!.ActiveSelf);
        // Stops 0.02 seconds into the retargeting: the first enemy is back on the train while the
        // manager still names the robot, which pins the order of the two.
        f.StepSeconds(ConverterClips.IntoTrainLength + 0.5 + 0.02);
        Assert.Same(d.player, enemies[0].playerObj);
        Assert.Same(d.Robot, d.npcManager!.playerObj);
        f.StepSeconds(2 * 1.01);
        Assert.Same(d.player, d.npcManager.playerObj);
        Assert.Same(d.player, enemies[1].playerObj);
        Assert.False(d.robot_UIStuff.ActiveSelf);
        Assert.True(d.train_UIStuff!.ActiveSelf);
        Assert.True(d.tranformButton.ActiveSelf);
        Assert.True(d.player!.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(d.robotStuff!.ActiveSelf);
        Assert.False(d.Robot!.ActiveSelf);
        Assert.True(d.pauseButton.ActiveSelf);
        // Coming back to the train does not end this level, unlike level two in the next test.
        Assert.False(d.level_complete_or_fail_event);
    }

    [Fact]
    public void In_level_two_turning_back_into_the_train_completes_the_level()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, 2, 0);
        // The level's own enemies are retargeted one by one, both ways (the one a cut-scene brings in is not there yet).
        int n = d.npcManager!.Npcs.Count;
        Assert.Equal(4, n);
        d.objective_dailoug_sec!.SetActive(false);
        d.transformButton_Initialized();
        f.StepSeconds(0.52 + ConverterClips.IntoRobotLength + n * 1.01 + 0.1);
        d.transformButton_Initialized();
        // Brackets the moment of completion. With n = 4 it is due 4.54 seconds after the clip:
        // nothing may show at 4.44, and the panel must be up at 4.64.
        f.StepSeconds(ConverterClips.IntoTrainLength + 0.5 + n * 1.01 - 0.1);
        Assert.False(d.level_complete!.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(d.level_complete.ActiveSelf);
        Assert.False(d.pauseButton!.ActiveSelf);
    }

    [Fact]
    public void Chinese_pictures_come_from_the_resources_and_the_hint_shows_only_at_the_first_transformation()
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, "zh");
        (Gameplay_Script_Handler d, _) = Playing(f, 9, 0);
        // The hint is found by its place as the second child of the converter animation, so
        // reordering those children breaks this test.
        Animator hint = d.converterAnimation!.Transform.GetChild(1).SceneObject.GetComponent<Animator>()!;
        d.transformButton_Initialized();
        Assert.Same(Resources.Load<Sprite>("Img/transform train"), d.tranformButton!.GetComponent<Image>()!.Sprite);
        Assert.True(hint.Enabled);
        f.StepSeconds(3);
        d.transformButton_Initialized();
        Assert.Same(Resources.Load<Sprite>("Img/transform robot"), d.tranformButton.GetComponent<Image>()!.Sprite);
        f.StepSeconds(2.5);
        // Switched off by hand so that the third press, the second one into the robot, would
        // reveal any code that turns the hint on again.
        hint.Enabled = false;
        d.transformButton_Initialized();
        Assert.False(hint.Enabled);
    }

    [Fact]
    public void The_button_animator_switched_on_by_a_level_goes_off_at_the_transformation()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, 5, 0);
        Animator attention = d.tranformButton!.GetComponent<Animator>()!;
        // Checked first, as an animator that was off from the start would let the last assertion
        // pass without proving anything.
        Assert.True(attention.Enabled);
        d.transformButton_Initialized();
        Assert.False(attention.Enabled);
    }

    [Fact]
    public void Flight_starts_and_stops_through_the_controller_and_landing_levels_the_rig()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, 4, 0);
        d.transformButton_Initialized();
        f.StepSeconds(3);
        RobotCharacterController mover = d.Robot!.GetComponent<RobotCharacterController>()!;
        HeroControllerExtension hero = d.Robot.GetComponent<HeroControllerExtension>()!;

        d.changeFly_Mode();
        Assert.True(d.flyMode && mover.IsFlying);
        // Flight opens the pitch range to -50 to 60 degrees; on landing both limits become 5,
        // which leaves a single pitch.
        Assert.Equal((-50f, 60f), (mover.MinPitch, mover.MaxPitch));
        Assert.All(hero.flyParticles, p => Assert.True(p.ActiveSelf));

        // Tilted on all three axes before landing: the pitch of 20 and roll of 10 must go to zero
        // while the heading of 70 stays.
        d.playerRobot!.Transform.Rotation = MathX.Euler(20f, 70f, 10f);
        d.changeFly_Mode();
        Assert.False(d.flyMode || mover.IsFlying);
        Assert.Equal((5f, 5f), (mover.MinPitch, mover.MaxPitch));
        Assert.All(hero.flyParticles, p => Assert.False(p.ActiveSelf));
        Vector3 e = d.playerRobot.Transform.EulerAngles;
        // DeltaAngle takes the short way round, so an angle read as 359.999 counts as 0.001 off
        // and not as a full turn.
        Assert.Equal(0f, MathX.DeltaAngle(e.X, 0f), 2);
        Assert.Equal(0f, MathX.DeltaAngle(e.Z, 0f), 2);
        Assert.Equal(0f, MathX.DeltaAngle(e.Y, 70f), 1);
    }

    /// <summary>Flown straight off the map for 40 seconds, the robot is turned back at the edge of the relief and stays over the level.</summary>
    [Fact]
    public void A_robot_flown_off_the_map_is_turned_back_at_the_edge_of_the_level()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, 4, 0);
        d.transformButton_Initialized();
        f.StepSeconds(3);
        RobotCharacterController mover = d.Robot!.GetComponent<RobotCharacterController>()!;
        // The limit is 310 units from the centre: half of 700, less a margin of 40.
        Assert.Equal(700f / 2f - 40f, mover.boundsHalf);
        d.changeFly_Mode();
        Input.State.SetKey(Key.W, true);
        float farthest = 0f;
        for (int i = 0; i < 40 * 10; i++)
        {
            f.StepSeconds(0.1);
            Vector3 p = mover.Transform.Position;
            // The larger of the two axis distances is kept, because the limit is a square and not
            // a circle. boundsCentre is a 2D point whose Y holds the world Z.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X - mover.boundsCentre.X), MathF.Abs(p.Z - mover.boundsCentre.Y)));
        }
        Input.State.SetKey(Key.W, false);
        // The lower end, 290, proves the robot really got to the edge; without it a robot that
        // never moved would pass. The upper end allows 0.01 for rounding.
        Assert.InRange(farthest, mover.boundsHalf - 20f, mover.boundsHalf + 0.01f);
    }

    [Fact]
    public void Flight_and_the_camera_index_survive_the_way_back_to_the_train_and_the_next_robot()
    {
        using var content = UnguardedContent();
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, Unguarded, 0);
        d.transformButton_Initialized();
        f.StepSeconds(0.52 + ConverterClips.IntoRobotLength + 0.1);
        RobotCharacterController mover = d.Robot!.GetComponent<RobotCharacterController>()!;
        d.changeFly_Mode();
        d.changeCamera_Angles();
        d.changeCamera_Angles();

        d.transformButton_Initialized();
        // With no enemies to retarget, the way back takes only the clip and half a second; the
        // rest of the 0.6 is slack.
        f.StepSeconds(ConverterClips.IntoTrainLength + 0.6);
        Assert.False(d.transformTrain);
        Assert.False(d.Robot.ActiveSelf);
        Assert.True(d.flyMode);
        Assert.Equal(2, d.currentCameras);

        d.transformButton_Initialized();
        f.StepSeconds(0.52 + ConverterClips.IntoRobotLength + 0.1);
        Assert.True(d.Robot.ActiveInHierarchy);
        Assert.True(d.flyMode);
        Assert.Equal(2, d.currentCameras);
        // The third of the five cameras alone is on, so the stored index was also applied to the
        // scene.
        Assert.Equal(new[] { false, false, true, false, false }, d.totalPlayer_Cameras.Select(c => c.ActiveSelf));
        // The next press goes on from where the index stood, and the next fly press lands the robot.
        d.changeCamera_Angles();
        Assert.Equal(3, d.currentCameras);
        d.changeFly_Mode();
        Assert.False(d.flyMode || mover.IsFlying);
    }

    /// <summary>
    /// The index is the number of presses modulo five: 5 presses come back to 0 and 7 end at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(7, 2)]
    public void The_camera_button_cycles_through_five_cameras(int presses, int expected)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        for (int i = 0; i < presses; i++)
        {
            d.changeCamera_Angles();
        }
        Assert.Equal(expected, d.currentCameras);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == expected, d.totalPlayer_Cameras[i].ActiveSelf);
        }
    }

    /// <summary>
    /// Worked through: 12.5 gives 125, cut to 100; -1 gives -10, raised to 0; 3.04 gives 30.4,
    /// shown as 30; 0.26 gives 2.6, shown as 3.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "100")]
    [InlineData(-1f, "0")]
    [InlineData(3.04f, "30")]
    [InlineData(0.26f, "3")]
    public void The_speed_read_out_shows_ten_times_the_speed_clamped_and_rounded(float speed, string shown)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        d.displaySpeed(speed);
        Assert.Equal(shown, d.speedText!.Value);
    }

    [Fact]
    public void The_horn_does_not_restart_while_it_sounds()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        AudioSource horn = d.GetComponent<AudioSource>()!;
        d.playHorn_Sound();
        Assert.True(horn.IsPlaying);
        // Moves the sound on by half a second, so a restart at the second press would show as a
        // changed time.
        horn.Advance(0.5f);
        float into = horn.Time;
        d.playHorn_Sound();
        Assert.Equal(into, horn.Time);
        // A full clip length on top of the half second runs past the end, so the horn has stopped
        // and the next press must start it from the beginning.
        horn.Advance(horn.Clip!.Length);
        Assert.False(horn.IsPlaying);
        d.playHorn_Sound();
        Assert.True(horn.IsPlaying);
        Assert.True(horn.Time < 0.01f);
    }

    [Fact]
    public void Keys_press_only_the_controls_on_screen()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, _) = Playing(f, 4, 0);
        LevelScene.Parts parts = LevelScene.Last!;
        d.pauseButton!.SetActive(true);
        d.tranformButton!.SetActive(false);
        // A hidden button refuses the press and leaves the handler's state alone. Further down the
        // same control is reached through the T key and a stepped frame instead.
        Assert.False(LevelKeys.Press(parts.TransformButton));
        Assert.False(d.transformTrain);
        d.tranformButton.SetActive(true);
        Input.State.BeginFrame();
        Input.State.SetKey(Key.T, true);
        f.StepFrames(1);
        Assert.True(d.transformTrain);
    }
}

/// <summary>
/// The robot's aiming view as a player sees it: the robot stands left of the middle, the crosshair sits where the
/// firing line reaches, and the line from the eye through the crosshair passes clear of every part of the robot.
/// </summary>
public class RobotAimViewTests
{
    [Fact]
    public void The_crosshair_follows_the_firing_line_and_no_part_of_the_robot_hides_it()
    {
        using var content = new ContentCopy((7, ContentCopy.BareLine));
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(7);
        d.totalNumber_OfEnemies_InLevel = 0;
        f.StepSeconds(4.1);
        d.Ok_dailoug_pressed();
        f.StepSeconds(3.6);
        d.transformButton_Initialized();
        // The 1.5 seconds cover the 0.52 before the clip and leave almost a second for the view to
        // settle.
        f.StepSeconds(d.ConverterClipLength(ConverterClips.IntoRobot) + 1.5);
        SceneObject robot = d.Robot!;
        Assert.True(robot.ActiveInHierarchy);

        // Single also demands that exactly one camera under the robot's rig is active.
        Camera view = robot.Transform.Parent!.SceneObject.GetComponentsInChildren<Camera>().Single(c => c.IsActiveAndEnabled);
        Assert.Equal("Robot camera 0", view.Name);
        CrosshairOnFiringLine crosshair = SceneObject.Find("Crosshair")!.GetComponent<CrosshairOnFiringLine>()!;
        MiniGun_FireScript_Handler gun = crosshair.gun!;
        Vector2 shown = crosshair.GetComponent<RectTransform>()!.ScreenRect.Center;
        Vector3 aim = view.WorldToScreenPoint(gun.AimPoint!.Value);
        Assert.True(Vector2.Distance(shown, new Vector2(aim.X, aim.Y)) < 4f, $"the crosshair at {shown}, the firing line reaches {aim}");

        // Cast through the place where the crosshair is drawn, not through the aim point, so the
        // check follows what the player sees.
        Ray eye = view.ScreenPointToRay(shown);
        foreach (MeshRenderer part in robot.GetComponentsInChildren<MeshRenderer>())
        {
            // Hidden parts and those with an unlit material are passed over. A part with no
            // material does not match the pattern and is still checked.
            if (!part.IsActiveAndEnabled || part.Material is { Lit: false })
            {
                continue;
            }
            Bounds b = part.WorldBounds;
            Assert.False(Crosses(eye, b.Min, b.Max), $"{part.Name} ({b}) stands between the eye and the crosshair");
        }
        Vector3 chest = view.WorldToScreenPoint(robot.Transform.Position + new Vector3(0f, 3f, 0f));
        Assert.InRange(chest.X, Screen.Width * 0.15f, Screen.Width * 0.45f);
        Assert.InRange(chest.Y, Screen.Height * 0.2f, Screen.Height * 0.9f);
    }

    /// <summary>Whether the ray meets the box (slab test).</summary>
    private static bool Crosses(Ray ray, Vector3 min, Vector3 max)
    {
        // Starting at 0 leaves out boxes behind the eye: one spanning -6 to -4 along the ray pulls
        // far down to -4, below near, and counts as missed.
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float dir = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // starts outside them; otherwise this axis sets no limit.
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float t1 = (lo - o) / dir, t2 = (hi - o) / dir;
            // Min and Max sort the entry and exit, so a negative direction needs no case of its
            // own. Looking along +Z from the origin at a box with Z from 4 to 6 gives near 4 and
            // far 6, a hit if X and Y also fit.
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            // The stretches inside the slabs no longer overlap, so no point of the ray lies in all
            // three. Equal values, a mere touch, still count as a hit.
            if (near > far)
            {
                return false;
            }
        }
        return true;
    }
}
