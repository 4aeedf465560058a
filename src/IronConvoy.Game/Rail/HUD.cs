using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Rail;

/// <summary>
/// The train controls panel. It never moves the train itself: a slow timed ramp turns the throttle into the
/// locomotive's speed, ticking every 2 seconds at first and faster later. It also drives the engine volume, the
/// wheel animation and the brake sound, and springs the steering back to the middle.
/// </summary>
public sealed class HUD : Component
{
    /// <summary>Throttle change per second while a throttle key is held.</summary>
    public const float KeyThrottleRate = 0.8f;

    /// <summary>Real seconds a steering key or the stick must stay released before the bar springs back to the middle.</summary>
    public const float SteerReleaseSeconds = 0.1f;

    [Required]
    public SceneObject? accel_Slider;
    [Required]
    public SceneObject? leftRight_scroll;
    public SceneObject? player;
    public bool applyBrakesDown;
    public Animation? anim;
    public float delayTimeForSpeed = 2f;
    public float minDelayLimit = 1f;
    public float slidingVal2;
    public float slidingIncreaingDecresingFactor = 0.1f;
    public float slidingIncreaingDecresingFactorForBreak = 0.025f;

    /// <summary>A throttle held from the command line (demos, scripted runs); null leaves the slider to the player.</summary>
    public static float? ThrottleHold
    {
        get => EngineHost.CurrentServices.GetOrNull<HeldThrottle>()?.Value;
        set => EngineHost.CurrentServices.Replace(value is float v ? new HeldThrottle(v) : null);
    }

    private Routine? _finder;
    private Routine? _ramp;
    private bool _keyBraking;
    private bool _keySteering;
    private long _steerReleasedFrame = -1;
    private float _steerReleasedAt;
    private bool _padBraking;

    private static IRailLevelHost? Gsh => RailLevel.Host;

    private Slider? ThrottleSlider => accel_Slider?.GetComponent<Slider>();

    private Scrollbar? SteeringBar => leftRight_scroll?.GetComponent<Scrollbar>();

    /// <summary>The throttle as the program reads it: 0 is closed.</summary>
    public float Throttle
    {
        get => ThrottleSlider?.Value ?? 0f;
        set
        {
            Slider? s = ThrottleSlider;
            if (s != null)
            {
                s.Value = value;
            }
        }
    }

    private SplineWalker? LocoWalker => player?.GetComponent<SplineWalker>();

    protected override void OnEnable()
    {
        _finder = StartCoroutine(delayedPlayer_Finder());
    }

    protected override void OnDisable()
    {
        // Routines outlive a merely disabled component, so end them here.
        StopCoroutine(_finder);
        StopCoroutine(_ramp);
        StopAllCoroutines();
        _finder = null;
        _ramp = null;

        applyBrakes_Up();
        Throttle = 0f;
        SceneObject? driverPlayer = Gsh?.player;
        if (driverPlayer != null)
        {
            SplineWalker? w = driverPlayer.GetComponent<SplineWalker>();
            if (w != null)
            {
                w.speed = 0f;
                foreach (SceneObject wagon in w.allLocomotorVagonsList)
                {
                    SplineWalker? ww = wagon.GetComponent<SplineWalker>();
                    if (ww != null)
                    {
                        ww.speed = 0f;
                    }
                }
            }
        }
        AudioSource? engine = player?.GetComponent<AudioSource>();
        if (engine != null)
        {
            engine.Volume = 0f;
        }
        delayTimeForSpeed = 2f;
        minDelayLimit = 1f;
        slidingVal2 = 0f;
        slidingIncreaingDecresingFactor = 0.1f;
        slidingIncreaingDecresingFactorForBreak = 0.025f;
        SetWheels(false, 0f);
    }

    public IEnumerator delayedPlayer_Finder()
    {
        yield return new WaitForSeconds(2f);
        player = Gsh?.player;
        anim = player != null && player.Transform.ChildCount > 0 ? player.Transform.GetChild(0).SceneObject.GetComponent<Animation>() : null;
        _ramp = StartCoroutine(delayedSound_Increase());
    }

    public IEnumerator delayedSound_Increase()
    {
        yield return new WaitForSeconds(delayTimeForSpeed);
        RampTick();
        _ramp = StartCoroutine(delayedSound_Increase());
    }

    /// <summary>
    /// Units the locomotive still runs if the brake is held from now on: the ramp's ticks as <see cref="RampTick"/>
    /// does them, each taking the brake's step off the speed and coming a little sooner than the last.
    /// </summary>
    public float BrakingDistance()
    {
        float maxSpeed = Gsh?.train_MaxSpeed ?? 10f;
        float left = slidingVal2, wait = delayTimeForSpeed, distance = 0f;
        float step = Math.Max(slidingIncreaingDecresingFactorForBreak, 1e-3f);
        for (int tick = 0; tick < 10000 && left > 0f; tick++)
        {
            distance += maxSpeed * left * wait;
            if (wait > minDelayLimit)
            {
                wait -= 0.05f;
            }
            left -= step;
        }
        return distance;
    }

    /// <summary>One tick of the throttle ramp.</summary>
    internal void RampTick()
    {
        if (delayTimeForSpeed > minDelayLimit)
        {
            delayTimeForSpeed -= 0.05f;
        }

        float throttle = Throttle;
        if (slidingVal2 <= 0f && throttle == 0f)
        {
            applyBrakesDown = true;
        }
        else if (throttle != 0f)
        {
            applyBrakesDown = false;
        }

        if (!applyBrakesDown)
        {
            if (slidingVal2 < throttle)
            {
                slidingVal2 += slidingIncreaingDecresingFactor;
            }
            else if (slidingVal2 > throttle)
            {
                slidingVal2 += slidingIncreaingDecresingFactor * (Time.FixedDeltaTime * -10f);
            }
            else
            {
                slidingVal2 = throttle;
            }
        }
        else if (slidingVal2 > 0f)
        {
            slidingVal2 -= slidingIncreaingDecresingFactorForBreak;
        }

        float maxSpeed = Gsh?.train_MaxSpeed ?? 10f;
        SplineWalker? loco = LocoWalker;
        float locoSpeed = loco?.speed ?? 0f;
        AudioSource? engine = player?.GetComponent<AudioSource>();
        if (engine != null)
        {
            engine.Volume = Math.Clamp(locoSpeed / maxSpeed, 0f, 0.5f);
        }
        SetWheels(throttle != 0f, throttle != 0f ? locoSpeed * 0.5f : 0f);
        if (loco != null)
        {
            loco.speed = maxSpeed * slidingVal2;
        }
    }

    private void SetWheels(bool play, float wheelSpeed)
    {
        if (anim == null)
        {
            return;
        }
        // Restarting a running loop every tick would make the wheels jump back; only start it when it stands.
        if (play && !anim.IsPlaying)
        {
            anim.Play(TrainBuilder.WheelClip);
        }
        else if (!play)
        {
            anim.Stop();
        }
        AnimationState? state = anim.GetState(TrainBuilder.WheelClip);
        if (state != null)
        {
            state.Speed = wheelSpeed;
        }
    }

    /// <summary>Hooks the panel to its brake button (acting while held) and its steering bar (springing back).</summary>
    public void BindControls(Button? brakeButton)
    {
        if (brakeButton != null)
        {
            brakeButton.OnPointerDownEvent.AddListener(applyBrakes_Down);
            brakeButton.OnPointerUpEvent.AddListener(applyBrakes_Up);
        }
        SteeringBar?.OnRelease.AddListener(scrollBar_Up);
    }

    /// <summary>
    /// Steering keys and stick move the bar; letting go springs it back once the release has lasted into a second
    /// frame and <see cref="SteerReleaseSeconds"/>. A window can report a held key as released for a single frame
    /// (its key repeat arriving late under load), and springing back on that frame would hand the next junction
    /// "straight on". Runs before each physics step too, so a junction entered in this frame's steps sees this
    /// frame's keys.
    /// </summary>
    private void SteerFromControls()
    {
        if (!PlayInput.Open)
        {
            return;
        }
        KeyBindings keys = KeyBindings.Current;
        float steer = 0f;
        if (keys.KeyHeld(GameActions.SteerLeft))
        {
            steer -= 0.5f;
        }
        if (keys.KeyHeld(GameActions.SteerRight))
        {
            steer += 0.5f;
        }
        steer += 0.5f * (keys.PadValue(GameActions.SteerRight) - keys.PadValue(GameActions.SteerLeft));
        Scrollbar? bar = SteeringBar;
        if (steer != 0f && bar != null)
        {
            _keySteering = true;
            _steerReleasedFrame = -1;
            bar.Value = Math.Clamp(0.5f + steer, 0f, 1f);
            return;
        }
        if (!_keySteering)
        {
            return;
        }
        long frame = Time.FrameCount;
        if (_steerReleasedFrame < 0)
        {
            _steerReleasedFrame = frame;
            _steerReleasedAt = Time.UnscaledTime;
        }
        if (frame > _steerReleasedFrame && Time.UnscaledTime - _steerReleasedAt >= SteerReleaseSeconds)
        {
            _keySteering = false;
            _steerReleasedFrame = -1;
            scrollBar_Up();
        }
    }

    public IEnumerator delayedHorn_Call()
    {
        yield return new WaitForSeconds(1f);
        Gsh?.playHorn_Sound();
    }

    protected override void FixedUpdate()
    {
        SteerFromControls();
        IRailLevelHost? gsh = Gsh;
        if (gsh != null && accel_Slider != null && accel_Slider.ActiveInHierarchy && !gsh.trainStarted && Throttle > 0f)
        {
            gsh.trainStarted = true;
            StartCoroutine(delayedHorn_Call());
        }
        SplineWalker? loco = LocoWalker;
        if (applyBrakesDown && loco != null && loco.speed < 0f)
        {
            loco.speed = 0f;
        }
    }

    protected override void Update()
    {
        if (ThrottleHold is float hold)
        {
            Throttle = hold;
        }
        // A key held behind a dialog or a pause must not open the throttle, brake, steer or sound the horn.
        if (!PlayInput.Open)
        {
            return;
        }
        KeyBindings keys = KeyBindings.Current;
        if (ThrottleHold is null)
        {
            float dir = 0f;
            if (keys.KeyHeld(GameActions.ThrottleUp))
            {
                dir += 1f;
            }
            if (keys.KeyHeld(GameActions.ThrottleDown))
            {
                dir -= 1f;
            }
            dir += keys.PadValue(GameActions.ThrottleUp) - keys.PadValue(GameActions.ThrottleDown);
            if (dir != 0f)
            {
                Throttle = Math.Clamp(Throttle + dir * KeyThrottleRate * Time.DeltaTime, 0f, 1f);
            }
        }

        if (keys.KeyPressed(GameActions.Brake))
        {
            _keyBraking = true;
            applyBrakes_Down();
        }
        else if (_keyBraking && !keys.KeyHeld(GameActions.Brake))
        {
            _keyBraking = false;
            applyBrakes_Up();
        }
        if (keys.PadPressed(GameActions.Brake))
        {
            _padBraking = true;
            applyBrakes_Down();
        }
        else if (_padBraking && !keys.PadHeld(GameActions.Brake))
        {
            _padBraking = false;
            applyBrakes_Up();
        }

        SteerFromControls();

        if (keys.Pressed(GameActions.Horn))
        {
            Gsh?.playHorn_Sound();
        }
    }

    public void applyBrakes_Down()
    {
        IRailSfxChannel? sfx = RailLevel.Sfx;
        if (sfx != null && !sfx.isPlaying)
        {
            sfx.otherSfx_Sounds(sfx.trainBrake, true);
        }
        Throttle = 0f;
        SplineWalker? loco = LocoWalker;
        if (loco != null && loco.speed > 0f)
        {
            slidingIncreaingDecresingFactorForBreak += 0.05f;
        }
        applyBrakesDown = true;
    }

    public void applyBrakes_Up()
    {
        IRailSfxChannel? sfx = RailLevel.Sfx;
        if (sfx != null)
        {
            sfx.Stop();
            sfx.otherSfx_Sounds(null, false);
        }
        applyBrakesDown = false;
        slidingIncreaingDecresingFactorForBreak = Gsh?.breakingFactor ?? slidingIncreaingDecresingFactorForBreak;
    }

    public void scrollBar_Up()
    {
        Scrollbar? bar = SteeringBar;
        if (bar != null)
        {
            bar.Value = 0.5f;
        }
    }

    private sealed record HeldThrottle(float Value);
}
