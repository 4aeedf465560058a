using IronConvoy.Engine;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests;

/// <summary>A publisher bridge that only records what the game told it.</summary>
public sealed class RecordingBridge : IPublisherBridge
{
    public List<int> Notices { get; } = new();

    public int Videos { get; private set; }

    public void openVideo(Action call)
    {
        Videos++;
        call();
    }

    public void ChangeThePanelState(int state, string? rewardPanel = null) => Notices.Add(state);

    public string getChannel() => "overseas";

    public void wuchu()
    {
    }
}

/// <summary>
/// A headless host with its own preference file, the game's scenes registered, a recording bridge and the log
/// lines of its thread. All of it is the host's and ends with it.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    private readonly string _folder;
    private readonly PreferenceStore _prefs;
    private readonly IDisposable _log;

    private readonly bool _keepFolder;

    public LevelFixture()
        : this(null)
    {
    }

    /// <summary>A host over the data folder <paramref name="folder"/>, which is kept afterwards (a later run reads it); null makes a fresh one that goes with the fixture.</summary>
    public LevelFixture(string? folder)
    {
        // A scene left without a reference it needs fails here, where a player's run would only log it.
        Host = new EngineHost { FailOnMissingWiring = true };
        _keepFolder = folder != null;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "ic-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        _log = Log.Listen(OnLine);
        PublisherBridge.Current = Bridge;
        GameScenes.RegisterAll(Host.Scenes);
    }

    public EngineHost Host { get; }

    public RecordingBridge Bridge { get; } = new();

    public List<string> Lines { get; } = new();

    public Gameplay_Script_Handler Driver => Gameplay_Script_Handler.gsh ?? throw new InvalidOperationException("no level driver");

    /// <summary>Stores the level and builds the level scene, as a level button does.</summary>
    public Gameplay_Script_Handler StartLevel(int level)
    {
        Prefs.SetInt(PrefKeys.Selected_level, level);
        Host.Scenes.LoadNow(LevelScene.Name);
        return Driver;
    }

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public void StepFrames(int frames) => Host.StepFrames(frames);

    private void OnLine(string line)
    {
        lock (Lines)
        {
            Lines.Add(line);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        _prefs.Dispose();
        if (_keepFolder)
        {
            return;
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
