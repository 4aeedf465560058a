using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Scenes;

/// <summary>Where a lamp stands: its foot on the ground and the height of its head.</summary>
public readonly record struct LampPlace(Vector3 Foot, float Height);

/// <summary>
/// Lamps for a level played at dusk or at night: at its stations, level crossings and depot gates, and wherever its
/// file places one. Each is a post with a glowing head and a soft pool of light on the ground under it (a flat disc
/// fading to nothing at its rim, drawn over the ground): the look of light at the cost of a few facets, on every
/// quality level.
/// </summary>
public static class LevelLamps
{
    /// <summary>The lamps' warm light where the biome's palette gives no accent (its signal and lamp colour).</summary>
    public static readonly Color Glow = new(1f, 0.78f, 0.42f);

    /// <summary>How far a lamp's pool of light reaches on the ground, and how strongly its middle is tinted.</summary>
    public const float PoolRadius = 9f, PoolStrength = 0.42f;

    /// <summary>Lamps stand this far to the side of the rails' middle, clear of the train.</summary>
    public const float Beside = 4.6f;

    public const float DefaultHeight = 5f;

    /// <summary>A lamp's light: how strong, and how far it reaches (a little past its pool on the ground).</summary>
    public const float LightIntensity = 1.3f, LightRange = 14f;

    /// <summary>A head's material and a pool's mesh for each light colour, shared by every lamp of that colour.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, (Material Head, Mesh Pool)> Looks = new();

    // Transparent: its alpha lies below one, so it is drawn after the ground and blended over it.
    private static readonly Material PoolPaint = new("lamp pool", new Color(1f, 1f, 1f, 0.99f), lit: false);

    private static Mesh Post => Mesh.Cylinder(0.12f, 1f, 6);

    private static Mesh HeadMesh => Mesh.Box(0.7f, 0.35f, 0.7f);

    /// <summary>Whether a level of this look lights its lamps: only when the light is going or gone.</summary>
    public static bool Lit(string biome) =>
        string.Equals(biome, Biome.Dusk.Name, StringComparison.OrdinalIgnoreCase) || string.Equals(biome, Biome.Night.Name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Every lamp of a built level: a pair beside each station's ends, a pair each side of every level crossing,
    /// one beside each post of a depot's gates and of a stop's platform, then the file's own.
    /// </summary>
    public static IReadOnlyList<LampPlace> Places(Transform level, LevelData data)
    {
        var places = new List<LampPlace>();
        foreach (pathNodes path in level.SceneObject.GetComponentsInChildren<pathNodes>(includeInactive: true))
        {
            Vector3[] nodes = LevelWater.NodesOf(path);
            if (!(path.isRailStation || path.isRoadCrossBlock) || nodes.Length < 2)
            {
                continue;
            }
            Vector3 first = nodes[0], last = nodes[^1];
            Vector3 along = Vector3.Normalize(last - first);
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
            if (path.isRoadCrossBlock)
            {
                // Either side of the road, on both of its sides of the line.
                Vector3 mid = nodes[nodes.Length / 2];
                foreach (float s in new[] { -1f, 1f })
                {
                    places.Add(new LampPlace(mid + along * (s * 6f) + side * (s * Beside), DefaultHeight));
                }
            }
            else
            {
                foreach (Vector3 end in new[] { first + along * 3f, last - along * 3f })
                {
                    places.Add(new LampPlace(end + side * Beside, DefaultHeight));
                    places.Add(new LampPlace(end - side * Beside, DefaultHeight));
                }
            }
        }
        foreach (Transform t in Below(level))
        {
            // The gates and platform LevelLayout builds for a goal and a passenger stop.
            if (t.Name is "Goal gate in" or "Goal gate out")
            {
                Vector3 side = Vector3.Transform(Vector3.UnitX, t.Rotation);
                places.Add(new LampPlace(t.Position + side * Beside, DefaultHeight + 1f));
                places.Add(new LampPlace(t.Position - side * Beside, DefaultHeight + 1f));
            }
            else if (t.Name == "Stop platform")
            {
                Vector3 ahead = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
                places.Add(new LampPlace(t.Position + ahead * 4f, DefaultHeight));
                places.Add(new LampPlace(t.Position - ahead * 4f, DefaultHeight));
            }
        }
        places.AddRange(data.Lamps.Select(l => new LampPlace(l.Position, l.Height)));
        return places;
    }

    private static IEnumerable<Transform> Below(Transform root)
    {
        var open = new Stack<Transform>();
        open.Push(root);
        while (open.Count > 0)
        {
            Transform t = open.Pop();
            yield return t;
            foreach (Transform c in t.Children)
            {
                open.Push(c);
            }
        }
    }

    /// <summary>The lamps of a built level under <paramref name="parent"/>, when its look is dusk or night; none otherwise.</summary>
    public static int Lay(EngineHost host, Transform parent, Transform level, LevelData data, TerrainField field)
    {
        if (!Lit(data.Biome))
        {
            return 0;
        }
        IReadOnlyList<LampPlace> places = Places(level, data);
        Color glow = LightOf(data.Biome);
        (Material headPaint, Mesh poolMesh) = Looks.GetOrAdd(glow, static g =>
            (new Material("lamp head", new Color(0.08f, 0.07f, 0.05f), lit: false) { Emissive = g }, Disc(PoolRadius, 12, g)));
        SceneObject lamps = Models.Empty(host, "Lamps", parent);
        foreach (LampPlace p in places)
        {
            float ground = LevelTerrainBuilder.Under(field, p.Foot, new Vector2(0.3f));
            var foot = new Vector3(p.Foot.X, ground, p.Foot.Z);
            SceneObject lamp = Models.Empty(host, "Lamp", lamps.Transform, foot);
            // Shared meshes, so a line of lamps batches into a few draws.
            SceneObject post = Models.Put(host, "Lamp post", Post, Paint.Gunmetal, lamp.Transform, new Vector3(0f, p.Height * 0.5f, 0f));
            post.Transform.LocalScale = new Vector3(1f, p.Height, 1f);
            SceneObject head = Models.Empty(host, "Lamp head", lamp.Transform, new Vector3(0f, p.Height, 0f));
            MeshRenderer hr = head.AddComponent<MeshRenderer>();
            hr.Mesh = HeadMesh;
            hr.Material = headPaint;
            // Its light, for the quality levels that shade with lamps: the train and the enemies light up as they pass.
            Light light = head.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = glow;
            light.Intensity = LightIntensity;
            light.Range = LightRange;
            SceneObject pool = Models.Empty(host, "Lamp light", lamp.Transform, new Vector3(0f, 0.06f, 0f));
            MeshRenderer pr = pool.AddComponent<MeshRenderer>();
            pr.Mesh = poolMesh;
            pr.Material = PoolPaint;
        }
        return places.Count;
    }

    /// <summary>The colour of a biome's lamps: its palette's accent (the night's is lamp amber), else <see cref="Glow"/>.</summary>
    public static Color LightOf(string biome) => Assets.Palette.BiomeColor(biome, "accent", Glow);

    /// <summary>A flat disc facing up, of colour <paramref name="glow"/>, opaque-ish in its middle and clear at its rim.</summary>
    public static Mesh Disc(float radius, int sides, Color glow)
    {
        var v = new Vector3[sides * 3];
        var colors = new Color[v.Length];
        var centre = new Color(glow.R, glow.G, glow.B, PoolStrength);
        var rim = new Color(glow.R, glow.G, glow.B, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            // Counter-clockwise seen from above.
            v[i * 3] = Vector3.Zero;
            v[i * 3 + 1] = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            v[i * 3 + 2] = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            colors[i * 3] = centre;
            colors[i * 3 + 1] = rim;
            colors[i * 3 + 2] = rim;
        }
        return new Mesh("lamp pool", v, Enumerable.Range(0, v.Length).ToArray(), Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray(), null, colors);
    }
}
