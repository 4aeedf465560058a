using System.Numerics;
using IronConvoy.Engine.UI;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The level scene "Level1": all level objects (inactive, entry 0 the depot), the train rig, the robot rig, cameras,
/// effects and the level screen, wired into the level driver, which activates the level named by "Selected_level".
/// </summary>
public static class LevelScene
{
    public const string Name = "Level1";
    public const int BuildIndex = 2;
    public const int LevelObjects = 17;

    /// <summary>Handles to what the last build made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required Gameplay_Script_Handler Driver { get; init; }
        public required Button TransformButton { get; init; }
        public required Button FlyButton { get; init; }
        public required Button CameraButton { get; init; }
        public required Button PauseButton { get; init; }
        public required Button ObjectiveOk { get; init; }
        public required Button SecondaryOk { get; init; }
        public required Button Next { get; init; }
        public required Button RateNotNow { get; init; }
        public required Button Rate { get; init; }
        public required SceneObject TrainRig { get; init; }
        public required Button Brake { get; init; }
        public required Text LoadingHint { get; init; }
        public required Button FireButton { get; init; }
        public required Button RocketButton { get; init; }
        public required Button AutoAimButton { get; init; }
        public required MiniGun_FireScript_Handler MiniGun { get; init; }
        public required LauncherMechanics_Handler Launcher { get; init; }
    }

    public static Parts? Last
    {
        get => EngineHost.CurrentServices.GetOrNull<Parts>();
        private set => EngineHost.CurrentScene.Replace(value);
    }

    /// <summary>
    /// Builds the scene in the order its parts wake: the sun, the enemy registry, the driver, the level objects, the
    /// train, the robot and its effects, the cameras and the screen; then wires the driver to them.
    /// </summary>
    public static void Build(EngineHost host)
    {
        Pictures.RegisterResources();
        RenderSettings.Reset();
        Light sun = BuildSun(host);

        // The enemy registry wakes before the driver: activating the level wakes its enemies, and each signs on with
        // the registry as it wakes, before the driver's set-up gives them their side.
        var registryObject = new SceneObject(host, "NPCManager");
        NPCRegistry registry = registryObject.AddComponent<NPCRegistry>();

        // Kept from the menu; made here for a level opened straight from the command line, so it has its music too.
        SoundManager_Script.EnsureCreated(host);

        (SceneObject controller, Gameplay_Script_Handler d) = BuildDriver(host);

        // Read and linted once per host and content folder, not on every load.
        LevelData[] levels = LevelShelf.Levels(LevelObjects);
        int selected = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        LevelData? played = selected >= 0 && selected < levels.Length ? levels[selected] : null;
        SceneObject[] levelObjects = BuildLevels(host, levels, out SceneObject holder);
        SceneObject level15Obj = BuildConvoyCheckpoint(host, holder, levelObjects, played);

        // The look of the level about to be played; the driver turns a rainy level's sky to rain as it starts.
        if (played != null)
        {
            LevelSky.Apply(played.Biome, sun);
        }

        TrainParts train = BuildTrain(host, levels[16]);
        RobotRig robot = BuildRobot(host, played);
        SceneObject robotConverter = BuildConverterEffect(host, robot.Robot);

        // Both showers fall around the view the player sees; only one falls at a time.
        SceneObject rainTrain = RainAroundCamera.Make(host, "RainAroundTrain");
        SceneObject rainRobot = RainAroundCamera.Make(host, "RainAroundRobot");

        BuildTrainCamera(host, train, robot.CameraPivot);

        LevelScreen.Screen screen = LevelScreen.Build(host, d, levels);
        ShowHints(screen, played);
        WireWeapons(controller, screen, train, robot);

        WireDriver(d, screen, levels, levelObjects, level15Obj, train, robot, robotConverter, registry, rainTrain, rainRobot);
        registry.playerObj = train.Player;
        train.Car.playerSliderHealth = screen.TrainHealth;
        robot.Hero.playerSliderHealth = screen.RobotHealth;
        // The reward offers, the interlude and the promotion banner; the banner starts when the completion dialog shows.
        RewardOffers.Place(host, screen.Fail, screen.Complete, screen.RobotControls, controller, robot.Hero.SceneObject, LevelScreen.DialogSize.Y);
        screen.Hud.player = train.Player;

        Last = new Parts
        {
            Driver = d,
            TransformButton = screen.TransformButton,
            FlyButton = screen.FlyButton,
            CameraButton = screen.CameraButton,
            PauseButton = screen.PauseButton,
            ObjectiveOk = screen.ObjectiveOk,
            SecondaryOk = screen.SecondaryOk,
            Next = screen.NextButton,
            RateNotNow = screen.RateNotNow,
            Rate = screen.RateButton,
            TrainRig = train.Rig,
            Brake = screen.Brake,
            LoadingHint = screen.LoadingHint,
            FireButton = screen.FireButton,
            RocketButton = screen.RocketButton,
            AutoAimButton = screen.AutoAimButton,
            MiniGun = robot.Gun,
            Launcher = robot.Launcher,
        };
    }

    /// <summary>The train rig and what the scene wires of it.</summary>
    private sealed record TrainParts(SceneObject Rig, TrainRig Train, SceneObject Player, CarHealthExtension Car);

    /// <summary>The robot rig: child 0 its cameras, child 1 the robot, child 2 the wreck shown when it dies.</summary>
    private sealed record RobotRig(SceneObject Rig, SceneObject CameraPivot, SceneObject[] Cameras, SceneObject Robot, HeroControllerExtension Hero,
        MiniGun_FireScript_Handler Gun, LauncherMechanics_Handler Launcher);

    /// <summary>The sun first: the level's look turns and tints it. Rainy levels change the look when they load.</summary>
    private static Light BuildSun(EngineHost host)
    {
        var sun = new SceneObject(host, "Sun");
        Light sunLight = sun.AddComponent<Light>();
        LevelSky.Apply(Biome.Grassland.Name, sunLight);
        return sunLight;
    }

    /// <summary>
    /// The driver is made before the level objects so it wakes before the rest: it names the start path and places the
    /// train before the locomotive's walker wakes and reads them.
    /// </summary>
    private static (SceneObject Controller, Gameplay_Script_Handler Driver) BuildDriver(EngineHost host)
    {
        var controller = new SceneObject(host, "GameplayController");
        var d = new Gameplay_Script_Handler();
        controller.AddComponent(d);
        AudioSource horn = controller.AddComponent<AudioSource>();
        horn.Clip = TrainSounds.Horn;
        horn.PlayOnAwake = false;
        return (controller, d);
    }

    private static SceneObject[] BuildLevels(EngineHost host, LevelData[] levels, out SceneObject holder)
    {
        var levelObjects = new SceneObject[levels.Length];
        holder = new SceneObject(host, "Levels");
        for (int n = 0; n < levels.Length; n++)
        {
            levelObjects[n] = BuildLevel(host, holder.Transform, n, levels[n]);
        }
        return levelObjects;
    }

    /// <summary>
    /// Reaching the end of a level whose set-up asks for the convoy panel shows it instead of the plain completion
    /// dialog: the driver looks for this object active. It stands in the played level when that level asks for the
    /// panel, and stays hidden under the level holder otherwise.
    /// </summary>
    private static SceneObject BuildConvoyCheckpoint(EngineHost host, SceneObject holder, SceneObject[] levelObjects, LevelData? played)
    {
        bool asks = played is { Setup.ConvoyPanel: true } && played.Number >= 0 && played.Number < levelObjects.Length;
        SceneObject checkpoint = Models.Empty(host, "FinalCheckpoint", asks ? levelObjects[played!.Number].Transform : holder.Transform);
        if (!asks)
        {
            checkpoint.SetActive(false);
        }
        return checkpoint;
    }

    /// <summary>
    /// The train rig: where the scene keeps it is level 16's start, which that level's set-up leaves to the scene. The
    /// train stands until the loading screen has closed.
    /// </summary>
    private static TrainParts BuildTrain(EngineHost host, LevelData sceneStart)
    {
        var rig = new SceneObject(host, "TrainRig");
        rig.Transform.SetPositionAndRotation(sceneStart.StartPosition, MathX.Euler(0f, sceneStart.StartYaw, 0f));
        TrainRig train = TrainBuilder.Build(host, rig, new TrainSpec { WalkerEnabled = false });
        SceneObject player = train.Locomotive;
        // What a level's arrival test sees of the train: a sensor tagged "Train" riding on the locomotive.
        SceneObject trainSensor = Models.Empty(host, "TrainSensor", player.Transform);
        trainSensor.Tag = Level4Test.TrainTag;
        BoxCollider sensor = trainSensor.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(2.4f, 3f, 6f);
        sensor.Center = new Vector3(0f, 1.5f, 0f);
        sensor.IsTrigger = true;
        // The level's zones act through the locomotive: goal and passenger stop, and the failure zones.
        TriggerKit.EquipLocomotive(player, player);
        // The level's train has armour (the rail code itself knows nothing of damage); its fires show when it is low.
        CarHealthExtension car = player.AddComponent<CarHealthExtension>();
        car.fires = train.Fires;
        return new TrainParts(rig, train, player, car);
    }

    private static RobotRig BuildRobot(EngineHost host, LevelData? played)
    {
        var robotRig = new SceneObject(host, "RobotRig");
        SceneObject cameraPivot = Models.Empty(host, "RobotCameras", robotRig.Transform);
        SceneObject[] robotCameras = BuildRobotCameras(host, cameraPivot);
        SceneObject robot = Models.Empty(host, "Robot", robotRig.Transform);
        robot.Tag = "Player";
        Models.RobotParts robotParts = Models.BuildRobot(host, robot);
        CapsuleCollider capsule = robot.AddComponent<CapsuleCollider>();
        capsule.Radius = 1.3f;
        capsule.Height = 6.6f;
        capsule.Center = new Vector3(0f, 3.3f, 0f);
        HeroControllerExtension hero = robot.AddComponent<HeroControllerExtension>();
        hero.miniGun = robotParts.MiniGun;
        hero.rocketLauncher = robotParts.RocketLauncher;
        hero.flyParticles = robotParts.FlyParticles;
        // The aiming view never turns off the robot's heading: the crosshair shows where the rounds go, and a view
        // turned toward another enemy would point it away from them. The wider views frame the nearest enemy.
        foreach (SceneObject cam in robotCameras.Skip(1))
        {
            RobotFraming framing = cam.AddComponent<RobotFraming>();
            framing.robot = robot.Transform;
            framing.range = AutoAimRadius;
        }
        RobotCharacterController mover = robot.AddComponent<RobotCharacterController>();
        mover.hero = hero;
        mover.cameraPivot = cameraPivot.Transform;
        // The robot stays over the level's relief, well inside its rim.
        if (played != null)
        {
            mover.boundsCentre = new Vector2(played.StartPosition.X, played.StartPosition.Z);
            mover.boundsHalf = played.GroundSize * 0.5f - RobotBoundsMargin;
        }
        mover.swingingLimbs = robotParts.Limbs;
        // Camera shake sits on the pivot the controller poses each frame, so a shake or an aim turn never sticks.
        ShakeCamera shaker = cameraPivot.AddComponent<ShakeCamera>();
        shaker.shakePosition = true;
        shaker.shakeRotation = true;
        MiniGun_FireScript_Handler gun = ArmMinigun(robotParts.Guns, robot.Transform, shaker);
        LauncherMechanics_Handler launcher = ArmLauncher(robotParts.Guns);
        robot.SetActive(false);
        BuildRobotWreck(host, robotRig);
        robotRig.SetActive(false);
        return new RobotRig(robotRig, cameraPivot, robotCameras, robot, hero, gun, launcher);
    }

    /// <summary>
    /// The five robot views: where each camera stands under the pivot, the point it looks at, its field of view. The
    /// first looks past the robot's right shoulder at a point far down its firing line: the robot stands left of the
    /// middle, and the line through the crosshair passes well clear of its body and shoulder armour, so neither the
    /// crosshair nor what it aims at is ever hidden behind the robot.
    /// </summary>
    public static readonly (Vector3 At, Vector3 LookAt, float Fov)[] RobotViews =
    {
        (new Vector3(5.5f, 4.2f, 15f), new Vector3(0f, 1.2f, -40f), 60f), (new Vector3(0f, 7f, 24f), new Vector3(0f, 1.5f, -6f), 55f),
        (new Vector3(7f, 1.5f, 10f), new Vector3(0f, 1.5f, -6f), 60f), (new Vector3(-7f, 1.5f, 10f), new Vector3(0f, 1.5f, -6f), 60f),
        (new Vector3(0f, 0.6f, 7.5f), new Vector3(0f, 1.5f, -6f), 70f),
    };

    /// <summary>The five robot cameras under their pivot; the first is on.</summary>
    private static SceneObject[] BuildRobotCameras(EngineHost host, SceneObject cameraPivot)
    {
        var robotCameras = new SceneObject[5];
        (Vector3 At, Vector3 LookAt, float Fov)[] views = RobotViews;
        for (int i = 0; i < 5; i++)
        {
            SceneObject cam = Models.Empty(host, $"Robot camera {i}", cameraPivot.Transform, views[i].At);
            cam.Transform.LookAt(cam.Transform.Position + (views[i].LookAt - views[i].At));
            Camera c = cam.AddComponent<Camera>();
            c.NearClipPlane = LevelNearClip;
            c.FieldOfView = views[i].Fov;
            c.FarClipPlane = 900f;
            c.Depth = 1f;
            robotCameras[i] = cam;
            cam.SetActive(i == 0);
        }
        return robotCameras;
    }

    /// <summary>The robot goes up in a blast and burns on where it fell, so its death reads from the train's camera too.</summary>
    private static void BuildRobotWreck(EngineHost host, SceneObject robotRig)
    {
        SceneObject wreck = Models.Empty(host, "RobotWreck", robotRig.Transform);
        ModelLibrary.Put(host, wreck, ModelLibrary.Get(Models.RobotWreckModel, fallbackSize: new Vector3(2.4f, 1.2f, 3f)));
        wreck.AddComponent(Smoke(0.4f, 14f));
        SceneObject blast = Models.Empty(host, "Wreck blast", wreck.Transform, new Vector3(0f, 2.5f, 0f));
        blast.AddComponent(new ParticleSystem
        {
            MaxParticles = 90, RateOverTime = 0f, StartLifetime = 1.3f, StartSpeed = 10f, StartSize = 2.4f, SizeAtBirth = 1f, SizeAtDeath = 4f,
            ConeAngle = 180f, Additive = true, Drag = 2.2f,
            ColorAtBirth = new Color(1f, 0.8f, 0.35f), ColorAtDeath = new Color(0.9f, 0.2f, 0.05f, 0f),
        });
        blast.AddComponent<BurstOnStart>().count = 80;
        SceneObject burning = Models.Empty(host, "Wreck fire", wreck.Transform, new Vector3(0f, 1f, 0f));
        burning.AddComponent(new ParticleSystem
        {
            MaxParticles = 160, RateOverTime = 70f, StartLifetime = 1.2f, StartSpeed = 3f, StartSize = 1.4f, SizeAtDeath = 0.3f,
            ConeAngle = 25f, Additive = true, Gravity = new Vector3(0f, 2f, 0f),
            ColorAtBirth = new Color(1f, 0.65f, 0.2f), ColorAtDeath = new Color(0.8f, 0.15f, 0.05f, 0f),
        });
        burning.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        wreck.SetActive(false);
    }

    /// <summary>The sparks that follow the robot while it transforms.</summary>
    private static SceneObject BuildConverterEffect(EngineHost host, SceneObject robot)
    {
        SceneObject robotConverter = Models.Empty(host, "RobotConverterFx", null);
        robotConverter.AddComponent(new ParticleSystem
        {
            MaxParticles = 120, RateOverTime = 45f, StartLifetime = 0.8f, StartSpeed = 5f, StartSize = 0.25f, SizeAtDeath = 0.05f,
            ConeAngle = 70f, ShapeRadius = 2.5f, Additive = true, Gravity = new Vector3(0f, -6f, 0f),
            ColorAtBirth = new Color(1f, 0.85f, 0.4f), ColorAtDeath = new Color(1f, 0.4f, 0.1f, 0f),
        });
        robotConverter.AddComponent<FollowTarget>().target = robot.Transform;
        robotConverter.SetActive(false);
        return robotConverter;
    }

    private static void BuildTrainCamera(EngineHost host, TrainParts train, SceneObject robotView)
    {
        var trainCamera = new SceneObject(host, "TrainCamera") { Tag = Camera.MainCameraTag };
        Camera chaseCam = trainCamera.AddComponent<Camera>();
        chaseCam.NearClipPlane = LevelNearClip;
        chaseCam.FieldOfView = 58f;
        chaseCam.FarClipPlane = 900f;
        ChaseCamera chase = trainCamera.AddComponent<ChaseCamera>();
        chase.target = train.Player.Transform;
        chase.robotView = robotView;
        chase.train = train.Train.Wagons.Select(w => w.Transform).ToArray();
        trainCamera.Transform.Position = train.Rig.Transform.Position + new Vector3(0f, 8f, 20f);
    }

    /// <summary>The loading screen's hints are the hints of the level about to be played.</summary>
    private static void ShowHints(LevelScreen.Screen screen, LevelData? played)
    {
        Hint_Populate_Data hints = screen.LoadingHint.SceneObject.AddComponent<Hint_Populate_Data>();
        hints.hint_data = played?.HintsIn(PrefKeys.IsChinese).ToArray() ?? Array.Empty<string>();
        // With hints on, the label is theirs: its one translated tip would write over them every frame.
        if (Hint_Populate_Data.enableHints && screen.LoadingHint.GetComponent<LocalizedText>() is LocalizedText tip)
        {
            tip.Enabled = false;
        }
    }

    private static void WireWeapons(SceneObject controller, LevelScreen.Screen screen, TrainParts train, RobotRig robot)
    {
        BrakeSparks.Add(train.Player, screen.Hud);
        MiniGun_FireScript_Handler gun = robot.Gun;
        LauncherMechanics_Handler launcher = robot.Launcher;
        gun.greenCrossHair = screen.GreenCrossHair;
        gun.redCrossHair = screen.RedCrossHair;
        if (screen.GreenCrossHair.Transform.Parent is Transform crosshair)
        {
            CrosshairOnFiringLine onLine = crosshair.SceneObject.AddComponent<CrosshairOnFiringLine>();
            onLine.gun = gun;
            onLine.views = robot.Cameras.Select(c => c.GetComponent<Camera>()!).ToArray();
        }
        launcher.rocketLaunch_Button = screen.RocketButton.SceneObject;
        screen.RocketButton.OnClick.AddListener(launcher.rocketLauncher_Clicked);
        screen.AutoAimButton.OnClick.AddListener(gun.AutoAimPressed);
        // On the driver's object, which stays awake while the robot controls come and go, so it can let go of the gun.
        WeaponControls weaponKeys = controller.AddComponent<WeaponControls>();
        weaponKeys.gun = gun;
        weaponKeys.fireButton = screen.FireButton.GetComponent<HoldButton>();
        weaponKeys.rocketButton = screen.RocketButton;
        weaponKeys.autoAimButton = screen.AutoAimButton;
    }

    /// <summary>RATE opens the game's store page; without one it is hidden and NOT NOW stands alone in the middle.</summary>
    private static void WireRating(LevelScreen.Screen screen)
    {
        string storePage = MenuAddresses.Current.StorePage;
        screen.RateButton.OnClick.AddListener(() => Links.Open(storePage));
        if (storePage.Length == 0)
        {
            screen.RateButton.SceneObject.SetActive(false);
            screen.RateNotNow.RectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The driver's scene values: what it reads of the levels, the screen, the train and the robot.</summary>
    private static void WireDriver(Gameplay_Script_Handler d, LevelScreen.Screen screen, LevelData[] levels, SceneObject[] levelObjects,
        SceneObject level15Obj, TrainParts train, RobotRig robot, SceneObject robotConverter, NPCRegistry registry, SceneObject rainTrain, SceneObject rainRobot)
    {
        d.text = screen.ObjectiveLabel;
        // The secondary texts are translated in place only for Chinese; in English nothing needs to watch them.
        d.text2 = PrefKeys.IsChinese ? screen.SecondaryLabel : null;
        d.level15Obj = level15Obj;
        d.gamePlayePanel = screen.GamePlayePanel;
        d.objective_dailoug = screen.Objective;
        d.objective_dailoug_sec = screen.Secondary;
        d.objectiveText = levels.Skip(1).Select(l => l.Objective).ToArray();
        // Each objective's Chinese is in its level file; the English is shown without the blank some files end it with.
        d.levelTexts = levels.Skip(1).Where(l => l.ObjectiveZh != null).Select(l => (l.Objective, l.ObjectiveZh!, l.Objective.TrimEnd())).ToArray();
        d.levelSetups = levels.Select(l => l.Setup).ToArray();
        d.secondaryText = new[] { Gameplay_Script_Handler.SecondaryDone, Gameplay_Script_Handler.SecondaryBack };
        d.pauseButton = screen.PauseButton.SceneObject;
        d.robot_UIStuff = screen.RobotControls;
        d.train_UIStuff = screen.TrainControls;
        d.gp_ButtonsForHideAll = screen.GameplayButtons;
        d.tranformButton = screen.TransformButton.SceneObject;
        d.loadingScreenObject = screen.Loading;
        d.pause_dailoug = screen.Pause;
        d.level_fail = screen.Fail;
        d.level_complete = screen.Complete;
        d.totalLevels = levelObjects;
        d.rate_us_dialoug = screen.Rate;
        WireRating(screen);
        d.player = train.Player;
        d.playerRobot = robot.Rig;
        d.robotConverter = robotConverter;
        d._hud = screen.Hud;
        d.speedText = screen.Speed;
        d.totalPlayer_Cameras = robot.Cameras;
        d.trainSpeed_Modifier = 0.1f;
        d.trainSpeed_Decreaser = 0.05f;
        d.transformButtons = new[] { Pictures.TransformTrain, Pictures.TransformRobot };
        d.breakingFactor = 0.05f;
        d.robotStuff = robot.Rig;
        d.smokeParticles = train.Train.Smoke;
        d.idleSmokeParticles = train.Train.IdleSmoke;
        d.tutorial_upward = screen.TutorialUpward;
        d.tutorial_joystick = screen.TutorialJoystick;
        d.tutoiralText = screen.TutorialText;
        d.npcManager = registry;
        d.rain = LevelSky.Rain;
        d.rainParticle_Train = rainTrain;
        d.rainParticle_Robot = rainRobot;
    }

    /// <summary>Auto-aim's reach, and the length of its line-of-sight ray.</summary>
    public const float AutoAimRadius = 60f;

    private static MiniGun_FireScript_Handler ArmMinigun(Models.RobotGuns guns, Transform robot, ShakeCamera shaker)
    {
        AudioSource loop = guns.MiniGun.AddComponent<AudioSource>();
        loop.Clip = WeaponSounds.Minigun;
        loop.Loop = true;
        loop.Volume = 0.55f;
        MiniGun_FireScript_Handler gun = guns.MiniGun.AddComponent<MiniGun_FireScript_Handler>();
        gun.miniGun_FrontSideRotator = guns.BarrelHead;
        gun.emptyShellSpawn_location = guns.ShellPort;
        gun.emptyShellSpawn_locationForGun2 = guns.ShellPortGun2;
        gun.emptyshells = WeaponEffects.Shell;
        gun.bulletTracer = guns.Tracer;
        if (guns.Tracer.GetComponent<ParticleSystem>() is { } tracers)
        {
            // Rounds as short streaks along their flight, not dots.
            tracers.StreakSeconds = 0.03f;
        }
        gun.fireParticle = WeaponEffects.Impact;
        gun.dustParticle = WeaponEffects.Dust;
        gun.barrelRotationSpeed = 900f;
        gun.startPosition = guns.FiringStart;
        gun.cam = shaker;
        gun.gunOne = true;
        gun.radius = AutoAimRadius;
        gun.robotObject = robot;
        gun.yOffsetForRaycast = 2;
        gun.searchLayer = LayerMask.DefaultRaycastLayers;
        return gun;
    }

    private static LauncherMechanics_Handler ArmLauncher(Models.RobotGuns guns)
    {
        AudioSource launch = guns.Launcher.AddComponent<AudioSource>();
        launch.Clip = WeaponSounds.Launch;
        LauncherMechanics_Handler launcher = guns.Launcher.AddComponent<LauncherMechanics_Handler>();
        launcher.rocketSpawn_Point = guns.RocketSpawn;
        launcher.rocket = WeaponEffects.Missile;
        // About three seconds of lock at 60 frames a second.
        launcher.refillRate = 1f / 180f;
        return launcher;
    }

    /// <summary>
    /// One level object: child 0 the start marker, child 1 the start path, children 2 and 3 the level events
    /// (switched on by the level's own events). Its heavy content (scenery, track, zones, enemies) is made when the
    /// level is first shown, by <see cref="LevelContentBuild"/>; a scene holds sixteen levels and plays one.
    /// </summary>
    private static SceneObject BuildLevel(EngineHost host, Transform holder, int n, LevelData data)
    {
        SceneObject level = Models.Empty(host, $"Level {n}", holder);
        SceneObject marker = Models.Empty(host, "StartMarker", level.Transform);
        marker.Transform.SetPositionAndRotation(data.StartPosition, MathX.Euler(0f, data.StartYaw, 0f));
        LevelLayout.StartPath(level.Transform, data, n, out SceneObject startMesh);
        Models.Empty(host, "LevelEvent A", level.Transform).SetActive(false);
        Models.Empty(host, "LevelEvent B", level.Transform).SetActive(false);
        // The start path's rails stay with their level (hidden with it) until the track takes them.
        startMesh.Transform.SetParent(level.Transform, keepWorldPose: true);
        level.AddComponent(new LevelContentBuild { data = data, levelNumber = n, startMesh = startMesh });
        level.SetActive(false);
        return level;
    }

    /// <summary>How far past the relief the flat outer ground runs, and how far under the play area it lies.</summary>
    public const float OuterReach = 3000f, OuterGroundY = -2f;

    /// <summary>
    /// The level cameras' near plane: nothing they show stands closer, and a raindrop streak falling past the lens
    /// inside it would fill the view as a tall grey slab.
    /// </summary>
    public const float LevelNearClip = 1.5f;

    /// <summary>How far inside the relief's rim the robot is turned back.</summary>
    public const float RobotBoundsMargin = 40f;

    /// <summary>
    /// A frame of flat ground round the level's relief, in the ground's colour, out to the horizon: past the hills a
    /// flying robot would otherwise look down into a grey void.
    /// </summary>
    internal static void OuterGround(EngineHost host, Transform parent, LevelData data)
    {
        float half = data.GroundSize * 0.5f - 1f;
        var c = new Vector3(data.StartPosition.X, OuterGroundY, data.StartPosition.Z);
        float span = 2f * (half + OuterReach), mid = half + OuterReach * 0.5f;
        (Vector3 At, Vector3 Size)[] sides =
        {
            (c + new Vector3(0f, 0f, -mid), new Vector3(span, 0.2f, OuterReach)),
            (c + new Vector3(0f, 0f, mid), new Vector3(span, 0.2f, OuterReach)),
            (c + new Vector3(-mid, 0f, 0f), new Vector3(OuterReach, 0.2f, 2f * half)),
            (c + new Vector3(mid, 0f, 0f), new Vector3(OuterReach, 0.2f, 2f * half)),
        };
        foreach ((Vector3 at, Vector3 size) in sides)
        {
            Models.Put(host, "Outer ground", Mesh.Box(size), LevelTerrainBuilder.GroundOf(data), parent, at);
        }
    }

    /// <summary>The scenery of a level: its ground's collider, under the "Scenery" object it returns.</summary>
    internal static SceneObject BuildScenery(EngineHost host, Transform level, LevelData data)
    {
        SceneObject scenery = Models.Empty(host, "Scenery", level);
        Vector3 centre = data.StartPosition;
        SceneObject ground = Models.Empty(host, "Ground", scenery.Transform, new Vector3(centre.X, -LevelTerrainBuilder.Sink, centre.Z));
        // Rounds that strike the ground and scenery kick up impacts. The ground's box lies just under the surface, clear
        // of the level's zones, which would otherwise hear about it. The play area is flat, so the box is the ground
        // everything stands on; the relief beyond it is scenery.
        ground.Tag = MiniGun_FireScript_Handler.EnvironmentTag;
        BoxCollider groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(data.GroundSize, 1f, data.GroundSize);
        groundBox.Center = new Vector3(0f, -0.55f, 0f);
        return scenery;
    }

    /// <summary>The scene objects <see cref="ModelLibrary.Put"/> makes of <paramref name="shape"/> under its own object.</summary>
    private static long ObjectsOf(ModelShape shape)
    {
        long n = 1 + Math.Max(0, shape.Meshes.Count - 1);
        foreach (ModelShape g in shape.Groups)
        {
            n += ObjectsOf(g);
        }
        return n;
    }

    /// <summary>
    /// The visible ground once the track is laid (it stays flat along the rails, so it needs them) and the props set
    /// on it.
    /// </summary>
    internal static void BuildGround(EngineHost host, Transform level, SceneObject scenery, LevelData data)
    {
        // Chunks are in world coordinates, so they go under an object of their own at the origin.
        SceneObject terrain = Models.Empty(host, "Terrain", scenery.Transform);
        TerrainField field = LevelTerrainBuilder.Lay(host, terrain.Transform, level, data);
        OuterGround(host, terrain.Transform, data);
        LevelLamps.Lay(host, scenery.Transform, level, data, field);
        // Each model keeps to its own budget; together a level's props keep to the level's.
        long objects = 0;
        int refused = 0, firstRefused = -1;
        for (int i = 0; i < data.Props.Count; i++)
        {
            LevelProp prop = data.Props[i];
            if (prop.Model != null)
            {
                long made = ObjectsOf(ModelLibrary.Get(prop.Model, data.Biome, Vector3.One));
                if (objects + made > ModelBudget.MaxLevelObjects)
                {
                    refused++;
                    firstRefused = firstRefused < 0 ? i : firstRefused;
                    continue;
                }
                objects += made;
                LevelLayout.ModelProp(host, scenery.Transform, prop, field, data.Biome);
                continue;
            }
            Mesh mesh = prop.Shape switch
            {
                "cylinder" => Mesh.Cylinder(0.5f, 1f, 14),
                "cone" => Mesh.Cone(0.5f, 1f, 10),
                "sphere" => Mesh.Sphere(0.5f, 8, 12),
                _ => Mesh.Box(1f, 1f, 1f),
            };
            Vector3 at = prop.Position + new Vector3(0f, LevelTerrainBuilder.Under(field, prop.Position, new Vector2(prop.Size.X, prop.Size.Z) * 0.5f), 0f);
            SceneObject o = Models.Put(host, "Prop " + prop.Shape, mesh, prop.Color, scenery.Transform, at, MathX.Euler(0f, prop.Yaw, 0f));
            o.Transform.LocalScale = prop.Size;
            o.Tag = MiniGun_FireScript_Handler.EnvironmentTag;
            o.AddComponent<BoxCollider>();
            if (prop.Shape == "cone")
            {
                // Conifers stand on a trunk.
                SceneObject trunk = Models.Put(host, "Trunk", Mesh.Cylinder(0.5f, 1f, 8), Paint.Rust, scenery.Transform,
                    at - new Vector3(0f, prop.Size.Y * 0.5f - 0.4f, 0f));
                trunk.Transform.LocalScale = new Vector3(0.5f, 0.8f, 0.5f);
            }
        }
        if (refused > 0)
        {
            Log.Notice($"{LevelContent.Folder}/{LevelContent.FileName(data.Number)}: $.props[{firstRefused}]: the level's model props would make more than "
                + $"{ModelBudget.MaxLevelObjects} scene objects together; {refused} of them, from this one on, are left out");
        }
    }

    private static ParticleSystem Smoke(float size, float rate) => new()
    {
        MaxParticles = 80, RateOverTime = rate, StartLifetime = 3f, StartSpeed = 1.2f, StartSize = size, SizeAtDeath = 3f, ConeAngle = 20f,
        ColorAtBirth = new Color(0.15f, 0.15f, 0.15f, 0.8f), ColorAtDeath = new Color(0.5f, 0.5f, 0.5f, 0f),
    };
}

/// <summary>
/// Makes a level's heavy content the first time its level object is shown: scenery, track, zones and enemies, as
/// children after the four the driver reads. They are made whole and then woken together, in creation order, as
/// a scene load would wake them.
/// </summary>
public sealed class LevelContentBuild : Component
{
    public LevelData? data;
    public int levelNumber;
    public SceneObject? startMesh;

    /// <summary>Whether the content exists.</summary>
    public bool Built { get; private set; }

    protected override void Awake()
    {
        if (Built || data == null)
        {
            return;
        }
        Built = true;
        LevelData level = data;
        Transform parent = Transform;
        EngineHost host = SceneObject.Host;
        // The template only holds back the waking until everything is made; its root is dropped once it has served.
        SceneObject holder = Instantiate(new Template("LevelContent", _ =>
        {
            SceneObject scenery = LevelScene.BuildScenery(host, parent, level);
            LevelLayout.Build(host, parent, level, levelNumber, startMesh);
            LevelScene.BuildGround(host, parent, scenery, level);
        }), Vector3.Zero, Quaternion.Identity);
        Destroy(holder);
    }
}
