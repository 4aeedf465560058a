using IronConvoy.Engine;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Desktop;

/// <summary>The screens whose controls F1 lists.</summary>
public enum HelpScreen
{
    Menu,
    Train,
    Robot,
    Flight,
    BuilderMenu,
    Editor,
    BuiltTrack,
}

/// <summary>One line of the controls overlay: what to do and the keys (and pad) that do it.</summary>
public readonly record struct HelpRow(string Label, string Keys);

/// <summary>
/// What F1 shows over each screen: the rebindable actions of the screen with the keys the player bound (so the list
/// follows a rebinding at once), then the fixed controls of that screen (menus, the builder's mouse, the desktop keys).
/// </summary>
public static class ControlsHelp
{
    /// <summary>Which screen is up now, from the loaded scene and, in a level, whether the robot is out and flying.</summary>
    public static HelpScreen Current()
    {
        switch (Engine.Scenes.ActiveName)
        {
            case LevelScene.Name:
                Gameplay_Script_Handler? level = Gameplay_Script_Handler.gsh;
                return level is not { transformTrain: true } ? HelpScreen.Train : level.flyMode ? HelpScreen.Flight : HelpScreen.Robot;
            case BuilderMenuScene.Name:
                return HelpScreen.BuilderMenu;
            case TrackEditorScene.Name:
                return EngineHost.Current.Objects.FindComponent<BBTrainGameController>() is { railGameMode: BBTrainGameController.RailGameMode.Running } ? HelpScreen.BuiltTrack : HelpScreen.Editor;
            default:
                // The stored-track screens run trains as the built track does; the rest are menus.
                return Engine.Scenes.ActiveName.StartsWith("CreateGameUsingCreatedTrack", StringComparison.Ordinal) ? HelpScreen.BuiltTrack : HelpScreen.Menu;
        }
    }

    /// <summary>The heading of the overlay for <paramref name="screen"/>.</summary>
    public static string Title(HelpScreen screen, bool chinese) => screen switch
    {
        HelpScreen.Train => chinese ? "操作说明：驾驶列车" : "CONTROLS: DRIVING THE TRAIN",
        HelpScreen.Robot => chinese ? "操作说明：机器人步行" : "CONTROLS: THE ROBOT ON FOOT",
        HelpScreen.Flight => chinese ? "操作说明：机器人飞行" : "CONTROLS: THE ROBOT IN FLIGHT",
        HelpScreen.BuilderMenu => chinese ? "操作说明：轨道编辑器菜单" : "CONTROLS: TRACK BUILDER MENU",
        HelpScreen.Editor => chinese ? "操作说明：轨道编辑器" : "CONTROLS: TRACK EDITOR",
        HelpScreen.BuiltTrack => chinese ? "操作说明：运行轨道" : "CONTROLS: RUNNING THE TRACK",
        _ => chinese ? "操作说明：菜单" : "CONTROLS: MENUS",
    };

    /// <summary>The rows for <paramref name="screen"/> with the keys of <paramref name="bindings"/>.</summary>
    public static IReadOnlyList<HelpRow> Rows(HelpScreen screen, KeyBindings bindings, bool chinese)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var rows = new List<HelpRow>();
        void Bound(params GameAction[] actions)
        {
            foreach (GameAction a in actions)
            {
                rows.Add(new HelpRow(a.LabelIn(chinese), KeysOf(bindings, a)));
            }
        }
        void Fixed(string english, string chineseLabel, string keys) => rows.Add(new HelpRow(chinese ? chineseLabel : english, keys));

        switch (screen)
        {
            case HelpScreen.Train:
                Bound(GameActions.ThrottleUp, GameActions.ThrottleDown, GameActions.Brake, GameActions.SteerLeft, GameActions.SteerRight,
                    GameActions.Horn, GameActions.Transform, GameActions.Camera, GameActions.Pause, GameActions.Confirm);
                break;
            case HelpScreen.Robot:
            case HelpScreen.Flight:
                Bound(GameActions.WalkForward, GameActions.WalkBack, GameActions.TurnLeft, GameActions.TurnRight, GameActions.JumpUp);
                if (screen == HelpScreen.Flight)
                {
                    Bound(GameActions.Descend);
                }
                Bound(GameActions.Fly, GameActions.Fire, GameActions.Rocket, GameActions.AutoAim);
                Fixed("Look around", "环顾四周", chinese ? "按住鼠标右键拖动" : "hold right mouse, drag");
                Bound(GameActions.Transform, GameActions.Camera, GameActions.Pause);
                break;
            case HelpScreen.Editor:
                Fixed("Lay the chosen part", "放置选中的部件", chinese ? "左键点击格子" : "left click a tile");
                Fixed("Turn a laid part", "旋转已放置的部件", chinese ? "右键点击" : "right click");
                Fixed("Pan / zoom the board", "平移 / 缩放", chinese ? "右键或中键拖动 / 滚轮" : "right or middle drag / wheel");
                Bound(GameActions.Undo, GameActions.Redo, GameActions.Screenshot);
                Fixed("Move between buttons / press", "切换按钮 / 按下", chinese ? "方向键 / 回车" : "arrows / Enter");
                break;
            case HelpScreen.BuiltTrack:
                // The car on the board drives with the train's throttle and steering keys.
                rows.Add(new HelpRow(chinese ? "驾驶汽车：前进 / 后退" : "Drive the car: on / back", KeysOf(bindings, GameActions.ThrottleUp) + "  |  " + KeysOf(bindings, GameActions.ThrottleDown)));
                rows.Add(new HelpRow(chinese ? "驾驶汽车：转向" : "Drive the car: steer", KeysOf(bindings, GameActions.SteerLeft) + "  |  " + KeysOf(bindings, GameActions.SteerRight)));
                Fixed("Turn a switch", "扳动道岔", chinese ? "点击道岔箭头" : "click its arrow");
                Fixed("Follow another train", "跟随另一列车", chinese ? "点击相机按钮" : "click the camera button");
                Fixed("Back to the board", "返回编辑", "Esc");
                break;
            default:
                Fixed("Move the focus", "移动焦点", chinese ? "方向键" : "arrows");
                Fixed("Press the focused button", "按下焦点按钮", "Enter");
                Fixed("Back / close a dialog", "返回 / 关闭对话框", "Esc");
                break;
        }
        Fixed("This help", "本帮助", "F1");
        Fixed("Frame times", "帧时间", "F3");
        Fixed("Full screen", "全屏", "F11 / Alt+Enter");
        Fixed("Screenshot", "截图", "F12");
        return rows;
    }

    /// <summary>"W / Up · RT": every key bound to <paramref name="action"/>, then its pad input.</summary>
    public static string KeysOf(KeyBindings bindings, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        string keys = string.Join(" / ", bindings.KeysOf(action).Select(k => k.Caption));
        string pad = bindings.PadOf(action)?.Caption ?? string.Empty;
        if (keys.Length == 0)
        {
            return pad.Length == 0 ? "-" : pad;
        }
        return pad.Length == 0 ? keys : keys + "  ·  " + pad;
    }
}
