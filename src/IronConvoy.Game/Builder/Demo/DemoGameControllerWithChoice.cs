using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Panels;

namespace IronConvoy.Game.Builder.Demo;

/// <summary>
/// The screen "CreateGameUsingCreatedTrackAndChoice": the stored tracks listed with their names and thumbnails; a
/// pick hides the list, shows the station panel's board and the running screen, and builds the picked track as
/// the fixed screen builds its own.
/// </summary>
public sealed class DemoGameControllerWithChoice : DemoGameController
{
    public new const string SceneName = MainMenuController.ChoiceScene;
    public const string ListRoot = "ContentCreatedassetDataRoot";
    public const string PlayButton = "ButtonPlayTrack";

    /// <summary>The list's item: "TextAssetName", the raw image "ImageTrackType" and the button "ButtonPlayTrack".</summary>
    [Required]
    public Template? listItemTemplate;

    /// <summary>The list's canvas, hidden once a track is picked.</summary>
    [Required]
    public SceneObject? CanvasTrackChoice;

    /// <summary>The running screen's canvas, shown once a track is picked.</summary>
    [Required]
    public SceneObject? GameCanvas;

    /// <summary>The names of the stored tracks, in the container's order.</summary>
    public List<string> tracksList = new();

    protected override bool LogsVehicles => false;

    public DemoGameControllerWithChoice()
    {
        numberOfTilesOnStationPanel = 140;
    }

    protected override void Start()
    {
        List<TracksDataContainer> tracks = tracksContainer?.tracksDataList ?? new();
        tracksList = tracks.Select(t => t.trackname).ToList();
        if (SceneObject.Find(ListRoot) is not { } root)
        {
            return;
        }
        if (tracks.Count == 0)
        {
            if (Resources.Load<Template>(BBTrainGameController.NoDataTemplate) is { } none)
            {
                SceneObject item = SceneObject.Instantiate(none, Vector3.Zero, Quaternion.Identity, root.Transform);
                if (item.Transform.Find("ImageTrackType")?.SceneObject.GetComponent<Image>() is { } image)
                {
                    image.Sprite = null;
                }
            }
            return;
        }
        foreach (TracksDataContainer track in tracks)
        {
            SceneObject item = SceneObject.Instantiate(listItemTemplate!, Vector3.Zero, Quaternion.Identity, root.Transform);
            if (item.Transform.Find("TextAssetName")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Value = track.trackname;
            }
            if (item.Transform.Find("ImageTrackType")?.SceneObject.GetComponent<RawImage>() is { } picture)
            {
                picture.Texture = Thumbnail(track);
            }
            if (item.Transform.Find(PlayButton) is { } play)
            {
                play.SceneObject.Name = track.trackname;
            }
        }
    }

    /// <summary>The entry's PNG bytes as a picture; one that does not decode shows as a 4 × 4 blank, as a failed load leaves it.</summary>
    public static Texture Thumbnail(TracksDataContainer track)
    {
        if (PngCodec.Shared.TryDecode(track.bytes, out RgbaImage? image, out string? error))
        {
            return new Texture(track.trackname, image.Width, image.Height, image.Pixels);
        }
        Log.Write($"stored tracks: the thumbnail of '{track.trackname}' is not a picture: {error}");
        return new Texture(track.trackname, 4, 4);
    }

    /// <summary>A list item's play button, named after its track: that track is built and run.</summary>
    public void gotLoadAssetButtonClick(SceneObject button)
    {
        List<TracksDataContainer> tracks = tracksContainer?.tracksDataList ?? new();
        int picked = tracks.FindLastIndex(t => t.trackname == button.Name);
        if (picked < 0 || Build != null)
        {
            return;
        }
        tracksContainer!.activeTrackToPlay = picked;
        baseStationController?.SetActive(true);
        // The panel was kept off over the list, where it would show an empty board.
        CameraStationPanel?.SetActive(true);
        CanvasTrackChoice?.SetActive(false);
        GameCanvas?.SetActive(true);
        if (GameCanvas?.Transform.Find(TrackNameLabel)?.SceneObject.GetComponent<Text>() is { } title)
        {
            title.Value = tracks[picked].trackname;
        }
        StartCoroutine(StartGame(tracks[picked].TracksData));
    }
}
