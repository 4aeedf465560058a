using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The country a built track stands in: the meadow of "builder/world.json" (a level file's biome, ground, relief and
/// props) laid by the campaign's own terrain, sky and sun code, pressed flat over the whole board so every tile's
/// block sits on level ground, with the relief and the trees rising round it.
/// </summary>
public static class BuilderWorld
{
    public const string FileName = "builder/world.json";

    /// <summary>How far round a tile's middle the ground is kept flat: past its corners, so the board is one plain.</summary>
    public const float TileClearance = PartTemplates.TileSize * 0.75f;

    /// <summary>The world file as level data; a faulty file logs why and gives a plain meadow.</summary>
    public static LevelData Data()
    {
        string path = Path.Combine(Resources.ContentRoot, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"{FileName}: cannot be read ({e.Message}): a plain meadow instead");
            return Plain();
        }
        LevelData data = LevelContent.Parse(text, FileName, LevelRouteLint.UnknownLevel, out List<string> problems);
        foreach (string p in problems)
        {
            Log.Notice(p);
        }
        return problems.Count > 0 ? Plain() : data;
    }

    private static LevelData Plain() => LevelData.Default(LevelRouteLint.UnknownLevel) with { Biome = "meadow", GroundSize = 1100f };

    /// <summary>The flat patches of the board: one round every tile's middle.</summary>
    public static IEnumerable<FlatPatch> BoardPatches()
    {
        for (int i = 0; i < Board.TileCount; i++)
        {
            Vector3 c = PartTemplates.TileCentre(i);
            yield return new FlatPatch(new Vector2(c.X, c.Z), TileClearance);
        }
    }

    /// <summary>
    /// The sun, the sky and the ground under "BuilderWorld", <paramref name="drop"/> below the track's base (the
    /// editor keeps its tiles' turf, which stands on the ground's height). Returns the sun.
    /// </summary>
    public static Light Lay(EngineHost host, float drop = 0f)
    {
        LevelData data = Data();
        var sunObject = new SceneObject(host, "Sun");
        Light sun = sunObject.AddComponent<Light>();
        RenderSettings.Reset();
        LevelSky.Apply(data.Biome, sun);

        var world = new SceneObject(host, "BuilderWorld");
        world.Transform.Position = new Vector3(0f, -drop, 0f);
        var field = new TerrainField(data.Terrain, Vector2.Zero, data.GroundSize, BoardPatches());
        SceneObject terrain = Models.Empty(host, "Terrain", world.Transform);
        LevelTerrainBuilder.Lay(host, terrain.Transform, world.Transform, data, field);
        LevelScene.OuterGround(host, terrain.Transform, data);
        foreach (LevelProp prop in data.Props)
        {
            if (prop.Model != null)
            {
                LevelLayout.ModelProp(host, world.Transform, prop, field, data.Biome);
            }
        }
        return sun;
    }
}
