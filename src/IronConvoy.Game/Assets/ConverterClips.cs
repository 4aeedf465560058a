using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>
/// The converter's two clips: the train's armour plates lift out and lock together as the robot
/// ("convert_into_robot"), or fold back into the locomotive ("convert_into_train"). Every plate has a train pose and
/// a robot pose; each clip moves the plates between them one after the other, so the change reads as mechanical.
/// </summary>
public static class ConverterClips
{
    public const string IntoRobot = "convert_into_robot";
    public const string IntoTrain = "convert_into_train";

    public const float IntoRobotLength = 2f;
    public const float IntoTrainLength = 1.5f;

    /// <summary>One plate of the model: its child name under the model and its two poses.</summary>
    public sealed record Part(string Path, Vector3 TrainPosition, Vector3 TrainEuler, Vector3 RobotPosition, Vector3 RobotEuler);

    public static AnimationClip Build(string name, IReadOnlyList<Part> parts)
    {
        bool toRobot = name == IntoRobot;
        float length = toRobot ? IntoRobotLength : IntoTrainLength;
        var clip = new AnimationClip(name);
        int n = parts.Count;
        for (int i = 0; i < n; i++)
        {
            Part p = parts[i];
            (Vector3 fromPos, Vector3 fromRot, Vector3 toPos, Vector3 toRot) = toRobot
                ? (p.TrainPosition, p.TrainEuler, p.RobotPosition, p.RobotEuler)
                : (p.RobotPosition, p.RobotEuler, p.TrainPosition, p.TrainEuler);
            // Later plates start later; all are home by the end of the clip.
            float start = length * 0.35f * i / Math.Max(1, n - 1);
            float end = start + length * 0.65f;
            Vector3 lift = (fromPos + toPos) / 2f + new Vector3(0f, 1.4f, 0f);
            clip.SetLocalPosition(p.Path,
                new Vector3Key(0f, fromPos),
                new Vector3Key(start, fromPos),
                new Vector3Key((start + end) / 2f, lift, KeyInterpolation.Smooth),
                new Vector3Key(end, toPos, KeyInterpolation.Smooth),
                new Vector3Key(length, toPos));
            clip.SetLocalEulerAngles(p.Path,
                new Vector3Key(0f, fromRot),
                new Vector3Key(start, fromRot),
                new Vector3Key(end, toRot, KeyInterpolation.Smooth),
                new Vector3Key(length, toRot));
        }
        clip.Length = length;
        return clip;
    }

    /// <summary>A looping state machine whose one state pulses the object's size: a hint that asks to be noticed.</summary>
    public static AnimatorController Pulse(string name, float amount, float period)
    {
        var clip = new AnimationClip(name + " pulse", WrapMode.Loop);
        clip.SetLocalScale("",
            new Vector3Key(0f, Vector3.One, KeyInterpolation.Smooth),
            new Vector3Key(period / 2f, Vector3.One * (1f + amount), KeyInterpolation.Smooth),
            new Vector3Key(period, Vector3.One, KeyInterpolation.Smooth));
        var controller = new AnimatorController(name);
        controller.DefaultState = controller.AddState("pulse", clip);
        return controller;
    }
}
