using System.Diagnostics;
using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// Plays the campaign from the level it starts in to the last one in one process, as a player does: a
/// <see cref="LevelAutopilot"/> wins each level, then the completion dialog's Next button opens the next. It lives
/// across scene loads, so what one level leaves behind (memory, exceptions) is carried into the next and shows.
/// Says "level N: complete" per level, measures the managed heap and the resident set after the second and the
/// last level (between scenes, when the level is gone and the next not yet built, so only what outlives a level is
/// counted), and ends the run: 0 when every level was won, 1 at the first level lost.
/// </summary>
public sealed class CampaignAutopilot : Component
{
    /// <summary>Real seconds a dialog stays up before its button is pressed (0 headless).</summary>
    public float readSeconds;

    /// <summary>The level after which memory is first measured; the last level is compared with it.</summary>
    public const int BaselineLevel = 2;

    /// <summary>The levels won so far, in order.</summary>
    public List<int> Won { get; } = new();

    /// <summary>Memory after <see cref="BaselineLevel"/> and after the last level, once measured.</summary>
    public MemoryFigure? Baseline { get; private set; }

    public MemoryFigure? Final { get; private set; }

    private LevelAutopilot? _level;
    private bool _handled;
    private float _outcomeAt;
    private int? _measureAfter;

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        Gameplay_Script_Handler? gsh = Gameplay_Script_Handler.gsh;
        if (gsh == null || LevelScene.Last == null)
        {
            return;
        }
        if (_level == null || _level.IsDestroyed)
        {
            // The level the run started in: its pilot starts with it, as a single level's does.
            Fly();
            return;
        }
        AutopilotOutcome? outcome = _level.Outcome;
        if (outcome == null)
        {
            return;
        }
        if (!_handled)
        {
            _handled = true;
            _outcomeAt = Time.UnscaledTime;
            Log.Result(outcome.Line);
            if (!outcome.Complete)
            {
                SceneObject.Host.Quit(1);
                return;
            }
            Won.Add(outcome.Level);
            return;
        }
        if (Time.UnscaledTime - _outcomeAt < readSeconds)
        {
            return;
        }
        // The completion dialog (or, after the convoy level, its panel) has one active Next.
        if (_level.Outcome is { } won && SceneObject.Find("Next")?.GetComponent<Button>() is { } next && next.IsInteractable())
        {
            _measureAfter = won.Level;
            next.OnClick.Invoke();
            _level = null;
        }
    }

    protected override void Start()
    {
        SceneObject.Host.Scenes.Emptied += Measure;
        SceneObject.Host.Scenes.Loaded += Board;
    }

    protected override void OnDestroy()
    {
        SceneObject.Host.Scenes.Emptied -= Measure;
        SceneObject.Host.Scenes.Loaded -= Board;
    }

    /// <summary>Each level opened by Next gets its own pilot as soon as it is built, before its first frame.</summary>
    private void Board(SceneDefinition scene)
    {
        if (scene.Name == LevelScene.Name)
        {
            Fly();
        }
    }

    private void Fly()
    {
        _level = (LevelAutopilot)new SceneObject(SceneObject.Host, "Autopilot").AddComponent(new LevelAutopilot { quitAfterSeconds = -1f, readSeconds = readSeconds });
        _handled = false;
    }

    /// <summary>Between the won level and the next scene (the last level's Next leads to the menu).</summary>
    private void Measure(SceneDefinition next)
    {
        if (_measureAfter is not int level)
        {
            return;
        }
        _measureAfter = null;
        MemoryFigure now = MemoryFigure.Measure();
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"memory after level {level}: managed heap {now.ManagedMegabytes:0.0} MB, RSS {now.ResidentMegabytes:0.0} MB"));
        if (level == BaselineLevel)
        {
            Baseline = now;
        }
        if (level >= GameConstants.TotalLevels)
        {
            Final = now;
            Report();
            SceneObject.Host.Quit(0);
        }
    }

    private void Report()
    {
        if (Baseline is not { } first || Final is not { } last)
        {
            return;
        }
        Log.Result(string.Create(CultureInfo.InvariantCulture,
            $"memory after level {BaselineLevel}: managed heap {first.ManagedMegabytes:0.0} MB, RSS {first.ResidentMegabytes:0.0} MB"));
        Log.Result(string.Create(CultureInfo.InvariantCulture,
            $"memory after level {GameConstants.TotalLevels}: managed heap {last.ManagedMegabytes:0.0} MB ({Change(first.ManagedMegabytes, last.ManagedMegabytes)}), RSS {last.ResidentMegabytes:0.0} MB ({Change(first.ResidentMegabytes, last.ResidentMegabytes)})"));
    }

    private static string Change(double from, double to) => string.Create(CultureInfo.InvariantCulture, $"{(to - from) / from * 100.0:+0.0;-0.0;0.0} %");
}

/// <summary>The managed heap after a full collection and the process's resident set, in megabytes.</summary>
public readonly record struct MemoryFigure(double ManagedMegabytes, double ResidentMegabytes)
{
    public static MemoryFigure Measure()
    {
        // Collected twice so objects freed by finalisers are gone too: what stays is what the game holds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using Process self = Process.GetCurrentProcess();
        return new MemoryFigure(managed / 1048576.0, self.WorkingSet64 / 1048576.0);
    }
}
