using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// While a board is being built one tile a frame, the 3D track shows through the dimmed board: a camera looking
/// straight down on the track, framed as the board camera frames the board (a board unit is a tile), draws each block
/// as it appears under its own tile, and the board camera draws its half-transparent tiles over it. When the vehicles
/// start (the board camera goes off) the preview goes off too.
/// </summary>
public sealed class BuildPreview : Component
{
    /// <summary>The layer of the board's tiles, which the preview does not draw (they stand at the track's middle).</summary>
    public const int BoardLayer = 20;

    /// <summary>The build in progress, if any.</summary>
    public Func<TrackBuild?> build = static () => null;

    [Required]
    public Camera? boardCamera;

    [Required]
    public Camera? previewCamera;

    private CameraClear _boardClear;
    private bool _fog;
    private bool _showing;

    /// <summary>How high over the track the preview looks down from.</summary>
    public const float Height = 300f;

    /// <summary>
    /// The preview framed like <paramref name="board"/> on the ground: a board unit is a tile, the board's up is north
    /// (−Z), the board's middle over the track's.
    /// </summary>
    public static void Frame(Camera preview, Camera board)
    {
        float tile = PartTemplates.TileSize;
        Vector3 b = board.Transform.Position;
        preview.FieldOfView = 2f * MathF.Atan(board.OrthographicSize * tile / Height) * 180f / MathF.PI;
        preview.Rect = board.Rect;
        preview.Transform.Position = new Vector3(b.X * tile, Height, -b.Y * tile);
        preview.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
    }

    /// <summary>Puts <paramref name="root"/> and everything under it on <see cref="BoardLayer"/>.</summary>
    public static void OnBoardLayer(SceneObject root)
    {
        root.Layer = BoardLayer;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            OnBoardLayer(root.Transform.GetChild(i).SceneObject);
        }
    }

    protected override void Awake()
    {
        if (previewCamera != null)
        {
            previewCamera.CullingMask &= ~(1 << BoardLayer);
            previewCamera.NearClipPlane = 10f;
            previewCamera.FarClipPlane = Height * 3f;
            previewCamera.SceneObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (boardCamera == null || previewCamera == null)
        {
            return;
        }
        // Building from the create button until the vehicles have their follow camera.
        bool building = build() is { FollowCamera: null } && boardCamera.SceneObject.ActiveInHierarchy;
        if (building)
        {
            Frame(previewCamera, boardCamera);
        }
        if (building == _showing)
        {
            return;
        }
        _showing = building;
        previewCamera.SceneObject.SetActive(building);
        // The haze that hides a level's distance would grey the whole view from this height: off while it shows.
        if (building)
        {
            _boardClear = boardCamera.ClearFlags;
            _fog = RenderSettings.Fog;
            boardCamera.ClearFlags = CameraClear.Depth;
            RenderSettings.Fog = false;
        }
        else
        {
            // The running screen may have made the board its station panel meanwhile: its settings then stand.
            if (boardCamera.ClearFlags == CameraClear.Depth)
            {
                boardCamera.ClearFlags = _boardClear;
            }
            RenderSettings.Fog = _fog;
        }
    }
}
