using IronConvoy.Engine;

namespace IronConvoy.Game.State;

/// <summary>
/// One thing the player can do with a key or a pad: its name in the settings file, its labels, where it is heard
/// and its default inputs. The defaults are the game's documented keys.
/// </summary>
public sealed record GameAction(string Id, string Label, string ChineseLabel, BindScope Scope, KeyChord[] DefaultKeys, PadInput? DefaultPad)
{
    /// <summary>The label in the language the player chose.</summary>
    public string LabelIn(bool chinese) => chinese ? ChineseLabel : Label;
}

/// <summary>Every rebindable action of the campaign and the builder, in the order the controls tab lists them.</summary>
public static class GameActions
{
    /// <summary>At most this many keys per action (a main key and another, as W and Up).</summary>
    public const int KeySlots = 2;

    private static KeyChord[] Keys(params Key[] keys) => keys.Select(k => new KeyChord(k)).ToArray();

    public static readonly GameAction ThrottleUp = new("throttle_up", "Throttle up", "加速", BindScope.Train, Keys(Key.W, Key.Up), PadInput.Of(GamepadAxis.RightTrigger, 1));
    public static readonly GameAction ThrottleDown = new("throttle_down", "Throttle down", "减速", BindScope.Train, Keys(Key.S, Key.Down), PadInput.Of(GamepadAxis.LeftTrigger, 1));
    public static readonly GameAction SteerLeft = new("steer_left", "Steer left", "向左转道", BindScope.Train, Keys(Key.A), PadInput.Of(GamepadAxis.LeftX, -1));
    public static readonly GameAction SteerRight = new("steer_right", "Steer right", "向右转道", BindScope.Train, Keys(Key.D), PadInput.Of(GamepadAxis.LeftX, 1));
    public static readonly GameAction Brake = new("brake", "Brake", "刹车", BindScope.Train, Keys(Key.Space), PadInput.Of(GamepadButton.South));
    public static readonly GameAction Horn = new("horn", "Horn", "鸣笛", BindScope.Train, Keys(Key.H), PadInput.Of(GamepadButton.North));

    public static readonly GameAction WalkForward = new("walk_forward", "Walk forward", "前进", BindScope.Robot, Keys(Key.W, Key.Up), PadInput.Of(GamepadAxis.LeftY, -1));
    public static readonly GameAction WalkBack = new("walk_back", "Walk back", "后退", BindScope.Robot, Keys(Key.S, Key.Down), PadInput.Of(GamepadAxis.LeftY, 1));
    public static readonly GameAction TurnLeft = new("turn_left", "Turn left", "左转", BindScope.Robot, Keys(Key.A, Key.Left), PadInput.Of(GamepadAxis.LeftX, -1));
    public static readonly GameAction TurnRight = new("turn_right", "Turn right", "右转", BindScope.Robot, Keys(Key.D, Key.Right), PadInput.Of(GamepadAxis.LeftX, 1));
    public static readonly GameAction JumpUp = new("jump_up", "Jump / climb", "跳跃/上升", BindScope.Robot, Keys(Key.Space), PadInput.Of(GamepadButton.South));
    public static readonly GameAction Descend = new("descend", "Descend", "下降", BindScope.Robot, Keys(Key.LeftShift), PadInput.Of(GamepadButton.East));
    public static readonly GameAction Fire = new("fire", "Fire minigun", "机枪射击", BindScope.Robot, Keys(Key.J), PadInput.Of(GamepadAxis.RightTrigger, 1));
    public static readonly GameAction Rocket = new("rocket", "Rocket", "火箭", BindScope.Robot, Keys(Key.R), PadInput.Of(GamepadButton.North));
    public static readonly GameAction AutoAim = new("auto_aim", "Auto-aim", "自动瞄准", BindScope.Robot, Keys(Key.Q), PadInput.Of(GamepadAxis.LeftTrigger, 1));
    public static readonly GameAction Fly = new("fly", "Fly", "飞行", BindScope.Robot, Keys(Key.F), PadInput.Of(GamepadButton.LeftShoulder));

    public static readonly GameAction Transform = new("transform", "Transform", "变形", BindScope.Level, Keys(Key.T), PadInput.Of(GamepadButton.West));
    public static readonly GameAction Camera = new("camera", "Change camera", "切换视角", BindScope.Level, Keys(Key.C), PadInput.Of(GamepadButton.RightShoulder));
    public static readonly GameAction Pause = new("pause", "Pause", "暂停", BindScope.Level, Keys(Key.Escape), PadInput.Of(GamepadButton.Start));
    public static readonly GameAction Confirm = new("confirm", "Confirm dialog", "确认对话框", BindScope.Dialog, Keys(Key.Enter), PadInput.Of(GamepadButton.South));

    public static readonly GameAction Undo = new("undo", "Undo (builder)", "撤销(编辑器)", BindScope.Builder, [new KeyChord(Key.Z, Ctrl: true)], null);
    public static readonly GameAction Redo = new("redo", "Redo (builder)", "重做(编辑器)", BindScope.Builder, [new KeyChord(Key.Y, Ctrl: true), new KeyChord(Key.Z, Ctrl: true, Shift: true)], null);
    public static readonly GameAction Screenshot = new("builder_screenshot", "Board picture (builder)", "棋盘截图(编辑器)", BindScope.Builder, Keys(Key.J), null);

    public static readonly IReadOnlyList<GameAction> All =
    [
        ThrottleUp, ThrottleDown, SteerLeft, SteerRight, Brake, Horn,
        WalkForward, WalkBack, TurnLeft, TurnRight, JumpUp, Descend, Fire, Rocket, AutoAim, Fly,
        Transform, Camera, Pause, Confirm,
        Undo, Redo, Screenshot,
    ];

    public static GameAction? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>
    /// What the game keeps for itself on every screen, never an action's: help (F1), the frame-time overlay (F3),
    /// full screen (F11, Alt+Enter), a screenshot (F12) and the back key (Esc, the pause action's own default).
    /// Null when <paramref name="chord"/> is free, else what it is kept for.
    /// </summary>
    public static string? ReservedFor(KeyChord chord) => chord.Key switch
    {
        Key.F1 => "help",
        Key.F3 => "the frame-time overlay",
        Key.F11 => "full screen",
        Key.F12 => "screenshots",
        Key.Enter when chord.Alt => "full screen",
        Key.Escape => "back",
        _ => null,
    };
}
