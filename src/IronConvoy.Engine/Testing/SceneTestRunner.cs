namespace IronConvoy.Engine.Testing;

/// <summary>How a scene test went: the steps that passed, and the one that failed with its reason.</summary>
public sealed record SceneTestResult(string Test, IReadOnlyList<string> PassedSteps, string? FailedStep, string? Reason, int Frames)
{
    public bool Passed => FailedStep == null;

    /// <summary>The line a run ends with.</summary>
    public string Summary => Passed
        ? $"scene test {Test}: passed ({PassedSteps.Count} steps, {Frames} frames)"
        : $"scene test {Test}: failed at step \"{FailedStep}\": {Reason}";
}

/// <summary>
/// Runs a <see cref="SceneTest"/> step by step at fixed frames of <see cref="FrameTime"/>. A step fails when its
/// condition says so, when its action throws, or when a component throws while its frames run (the host logs and
/// carries on, so a fault would otherwise pass unseen).
/// </summary>
public static class SceneTestRunner
{
    public const double FrameTime = 1.0 / 60.0;

    /// <param name="frame">Runs one frame and says whether to go on (the window: false once it is closed); by default a headless step.</param>
    /// <param name="passed">Told each step's name as it passes.</param>
    public static SceneTestResult Run(SceneTest test, EngineHost host, Func<bool>? frame = null, Action<string>? passed = null)
    {
        frame ??= () =>
        {
            host.Step(FrameTime);
            return true;
        };
        IInputSource? previous = host.Input;
        var devices = new ScriptedInput(previous);
        host.Input = devices;
        var done = new List<string>();
        int frames = 0;
        try
        {
            try
            {
                test.Prepare(host, devices);
            }
            catch (Exception e)
            {
                return new SceneTestResult(test.Name, done, "(defining the steps)", Describe(e), 0);
            }
            foreach (SceneTestStep step in test.Steps)
            {
                int thrown = host.CallbackExceptions;
                for (int i = 0; ; i++)
                {
                    try
                    {
                        if (step.Poll(i))
                        {
                            break;
                        }
                        if (!frame())
                        {
                            return new SceneTestResult(test.Name, done, step.Name, "the run was stopped (window closed)", frames);
                        }
                        frames++;
                    }
                    catch (Exception e)
                    {
                        return new SceneTestResult(test.Name, done, step.Name, Describe(e), frames);
                    }
                    if (host.CallbackExceptions > thrown)
                    {
                        return new SceneTestResult(test.Name, done, step.Name, "a component threw during the step (the log has it)", frames);
                    }
                }
                done.Add(step.Name);
                passed?.Invoke(step.Name);
            }
            return new SceneTestResult(test.Name, done, null, null, frames);
        }
        finally
        {
            host.Input = previous;
        }
    }

    private static string Describe(Exception e) => e switch
    {
        SceneTestFailedException f => f.Message,
        CallbackException c => $"a component threw: {c.InnerException?.Message ?? c.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
