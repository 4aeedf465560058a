using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Editor;

/// <summary>
/// What the editor does once it is up, asked for before it opens: the command line's saved track to load and
/// whether to press the create button, or the message a save leaves for the reloaded screen. Taken once.
/// </summary>
public sealed class EditorLaunch
{
    /// <summary>The track to load, as its data file name (RailAndRoad_Bay) or its bare name (Bay).</summary>
    public string? Track { get; init; }

    public bool PressCreate { get; init; }

    public string? Message { get; init; }

    /// <summary>Asks the next editor screen of this host to do it.</summary>
    public static void Ask(EditorLaunch launch) => EngineHost.CurrentServices.Replace(launch);

    internal static EditorLaunch? Take()
    {
        EditorLaunch? l = EngineHost.CurrentServices.GetOrNull<EditorLaunch>();
        EngineHost.CurrentServices.Remove<EditorLaunch>();
        return l;
    }
}
