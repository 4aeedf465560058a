using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Combat;

/// <summary>
/// The scripted enemy rocket: it flies at the locomotive, leaves it with exactly 1 health point and then walks the
/// player through transforming and flying, waiting as long as the player takes for each.
/// </summary>
public sealed class LaunchRocketAT_Player : Component
{
    public const string UpText = "Swipe up and move joystick forward to move the robot upward";
    public const string DownText = "Swipe down and move joystick forward to move the robot downward";

    /// <summary>The same lessons as a desktop player reads them: the phone's words with the keys beside them, in each language.</summary>
    public const string UpKeys = " (keys: hold Space to climb, W to fly on)",
        DownKeys = " (keys: hold Left Shift to come down, W to fly on)",
        UpChinese = "向上滑动并向前推动摇杆，让机器人上升（键盘：按住空格上升，W 前进）",
        DownChinese = "向下滑动并向前推动摇杆，让机器人下降（键盘：按住左 Shift 下降，W 前进）";

    /// <summary>The flight tutorial's hint parameters, on the joystick hint and the upward hint.</summary>
    public static readonly string[] HintParameters = { "joytick_up", "joytick_down", "fly_up", "fly_down" };

    public SceneObject? damageParticles;

    /// <summary>The blast where the rocket strikes the train.</summary>
    public Template? blast;
    public bool once;

    protected override void Update()
    {
        // After the strike it stays where it hit, its visible parts gone, while the tutorial runs.
        if (once || CombatLevel.Host?.player is not { } player)
        {
            return;
        }
        Transform.LookAt(player.Transform.Position);
        Transform.Position += Transform.Forward * Math.Clamp(2f, 1f, 15f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.Transform.SceneObject.CompareTag("Player"))
        {
            return;
        }
        once = true;
        if (blast != null)
        {
            Effects.Spawn(blast, Transform.Position, Quaternion.Identity, Explosion.Lifetime, Explosion.Cap);
        }
        damageParticles?.SetActive(true);
        CombatLevel.Host?.tranformButton?.SetActive(true);
        for (int i = 1; i <= 2 && i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(false);
        }
        StartCoroutine(delayedEnabler());
    }

    public IEnumerator delayedEnabler()
    {
        ICombatLevel? gsh = CombatLevel.Host;
        if (gsh == null)
        {
            yield break;
        }
        if (gsh.player?.GetComponent<CarHealthExtension>() is { } car)
        {
            car.applyDamage(car.healthLeft - 1f);
        }
        yield return new WaitForSeconds(2f);

        if (gsh.SelectedLevel is { } level && level.Transform.ChildCount > 2)
        {
            level.Transform.GetChild(2).SceneObject.SetActive(true);
        }
        yield return new WaitForSeconds(1f);

        gsh.train_UIStuff?.SetActive(false);
        SetAnimator(gsh.tranformButton, true);
        yield return new WaitUntil(() => gsh.transformTrain);

        SetAnimator(gsh.tranformButton, false);
        SceneObject? flyHint = gsh.robot_UIStuff != null && gsh.robot_UIStuff.Transform.ChildCount > 4
            ? gsh.robot_UIStuff.Transform.GetChild(4).SceneObject
            : null;
        SetAnimator(flyHint, true);
        yield return new WaitUntil(() => gsh.flyMode);

        gsh.tutoiralText?.SetActive(true);
        SetAnimator(flyHint, false);
        gsh.tutorial_joystick?.SetActive(true);
        gsh.tutorial_upward?.SetActive(true);
        SetBool(gsh.tutorial_joystick, "joytick_up", true);
        SetBool(gsh.tutorial_upward, "fly_up", true);
        SetText(gsh.tutoiralText, PrefKeys.IsChinese ? UpChinese : UpText + UpKeys);
        yield return new WaitForSeconds(6f);

        SetBool(gsh.tutorial_upward, "fly_up", false);
        SetBool(gsh.tutorial_joystick, "joytick_up", false);
        SetBool(gsh.tutorial_joystick, "joytick_down", true);
        SetBool(gsh.tutorial_upward, "fly_down", true);
        SetText(gsh.tutoiralText, PrefKeys.IsChinese ? DownChinese : DownText + DownKeys);
        yield return new WaitForSeconds(6f);

        gsh.tutorial_joystick?.SetActive(false);
        gsh.tutorial_upward?.SetActive(false);
        gsh.tutoiralText?.SetActive(false);
        Destroy(SceneObject);
    }

    /// <summary>A controller for a flight-tutorial hint: the four bools the tutorial sets, nothing to play.</summary>
    public static AnimatorController HintController(string name)
    {
        var controller = new AnimatorController(name);
        foreach (string p in HintParameters)
        {
            controller.AddParameter(p, AnimatorParameterType.Bool);
        }
        return controller;
    }

    private static void SetAnimator(SceneObject? obj, bool on)
    {
        if (obj?.GetComponent<Animator>() is { } a)
        {
            a.Enabled = on;
        }
    }

    private static void SetBool(SceneObject? obj, string name, bool value) => obj?.GetComponent<Animator>()?.SetBool(name, value);

    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponentInChildren<Text>(true) is { } label)
        {
            // The tutorial owns the label now: a translated caption on it would write its own words back every frame.
            if (label.SceneObject.GetComponent<LocalizedText>() is { } follow)
            {
                follow.Enabled = false;
            }
            label.Value = text;
        }
    }
}
