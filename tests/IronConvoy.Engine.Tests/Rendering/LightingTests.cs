/*
 * Checks the numbers behind the lighting: the fit of the shadow box, the ambient colours, the
 * biome presets and the quality tiers. The shadow tests share the Views table and turn its eye and
 * target into a camera rotation with Looking before calling ShadowFit. The other tests work on
 * RenderSettings and QualitySettings, which hold state between calls, so they run inside a
 * TestWorld and the order of their assignments matters. No test here draws anything.
 */
using System.Numerics;
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Rendering;

public class LightingTests
{
    /// <summary>
    /// The third view looks almost straight down under a vertical sun, where a basis built from the
    /// up axis is close to breaking down. The fourth is thousands of units from the origin, where
    /// floats are coarser.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> Views => new()
    {
        // eye, looking at, near, shadow distance, sun direction
        { new Vector3(0f, 8f, 15f), new Vector3(0f, 0f, 0f), 0.3f, 80f, new Vector3(-0.3f, -1f, -0.4f) },
        { new Vector3(120f, 3f, -40f), new Vector3(130f, 2.5f, -90f), 0.5f, 120f, new Vector3(0.9f, -0.2f, 0.1f) },
        { new Vector3(-5f, 40f, 2f), new Vector3(-5f, 0f, 0f), 1f, 60f, new Vector3(0f, -1f, 0f) },
        { new Vector3(3000f, 10f, 2500f), new Vector3(3010f, 8f, 2480f), 0.3f, 100f, new Vector3(0.2f, -0.6f, 0.7f) },
    };

    /// <summary>
    /// The inverse of a view matrix holds the camera's axes in world space, so its rotation part is
    /// the camera's rotation, looking along −Z. The target must not be straight above or below the
    /// eye, since the look-at needs a direction that is not parallel to Y; the third view keeps 2
    /// units of Z for that.
    /// </summary>
    private static Quaternion Looking(Vector3 eye, Vector3 target)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        Matrix4x4.Invert(view, out Matrix4x4 world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_shadow_box_holds_the_near_part_of_the_view(Vector3 eye, Vector3 target, float near, float distance, Vector3 sun)
    {
        Quaternion rot = Looking(eye, target);
        ShadowFrustum fit = ShadowFit.Fit(eye, rot, 60f, 16f / 9f, near, distance, sun, 2048);
        Span<Vector3> corners = stackalloc Vector3[8];
        // The corners come from the same eye, rotation, lens and distances as the fit, so all
        // eight must land within −1 to 1 on each axis.
        ShadowFit.SliceCorners(eye, rot, 60f, 16f / 9f, near, distance, corners);
        foreach (Vector3 c in corners)
        {
            Vector3 clip = fit.ToClip(c);
            Assert.InRange(clip.X, -1f, 1f);
            Assert.InRange(clip.Y, -1f, 1f);
            Assert.InRange(clip.Z, -1f, 1f);
        }
        // Sunward of the view, within the caster reach, stays in the box too: a tall thing there throws its shadow in.
        Vector3 up = corners[0] - Vector3.Normalize(sun) * 40f;
        Assert.InRange(fit.ToClip(up).Z, -1f, 1f);
        // A point far beyond the shadow distance along the view is outside.
        Vector3 far = eye + Vector3.Transform(-Vector3.UnitZ, rot) * distance * 3f;
        Vector3 farClip = fit.ToClip(far);
        // One axis out of range is enough to be outside. For the first view the point is 240 units
        // ahead, with a shadow distance of 80.
        Assert.True(MathF.Abs(farClip.X) > 1f || MathF.Abs(farClip.Y) > 1f || MathF.Abs(farClip.Z) > 1f, $"{farClip} is inside");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_shadow_box_moves_by_whole_texels_and_keeps_its_size_as_the_camera_moves_and_turns(
        Vector3 eye, Vector3 target, float near, float distance, Vector3 sun)
    {
        const int size = 1024;
        ShadowFrustum a = ShadowFit.Fit(eye, Looking(eye, target), 60f, 16f / 9f, near, distance, sun, size);
        // A world point fixed on the ground; where it lands in the map may only change by whole texels.
        Vector3 mark = target + new Vector3(1.7f, 0f, -2.3f);
        // The fixed seed repeats the same 20 moves on each run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            Vector3 moved = eye + new Vector3((float)rng.NextDouble() * 3f, (float)rng.NextDouble(), (float)rng.NextDouble() * 3f);
            Vector3 aim = target + new Vector3((float)rng.NextDouble() * 6f - 3f, 0f, (float)rng.NextDouble() * 6f - 3f);
            ShadowFrustum b = ShadowFit.Fit(moved, Looking(moved, aim), 60f, 16f / 9f, near, distance, sun, size);
            // The radius sets how much ground a texel covers. If it changed with the camera, the
            // shift below would mix scaling with movement and whole texels would mean nothing.
            Assert.Equal(a.Radius, b.Radius, 3);
            // Clip space is 2 wide over 1024 texels, so a clip unit is 512 texels: a shift of
            // 0.0625 is 32 texels. Depth is left out because it does not move the mark across the
            // map.
            Vector2 shift = (new Vector2(b.ToClip(mark).X, b.ToClip(mark).Y) - new Vector2(a.ToClip(mark).X, a.ToClip(mark).Y)) * (size / 2f);
            // Relative to the texel: a tenth of a texel of float error at most.
            Assert.True(MathF.Abs(shift.X - MathF.Round(shift.X)) < 0.1f, $"moved {shift.X} texels across");
            Assert.True(MathF.Abs(shift.Y - MathF.Round(shift.Y)) < 0.1f, $"moved {shift.Y} texels up");
        }
    }

    [Fact]
    public void The_old_single_ambient_sets_the_hemisphere_as_it_used_to_light_faces()
    {
        using var w = new TestWorld();
        var c = new Color(0.4f, 0.5f, 0.6f);
        RenderSettings.AmbientLight = c;
        Assert.Equal(c, RenderSettings.AmbientLight);
        // Up: the whole colour; sideways 0.65 of it; down 0.3 of it (the old shading's 0.65 + 0.35 × n.y).
        Assert.Equal(0.6f, RenderSettings.AmbientFor(Vector3.UnitY).B, 4);
        // A sideways normal gets the mean of the sky and ground halves: with the ground at 0.3 of
        // the colour, (1 + 0.3) / 2 = 0.65.
        Assert.Equal(0.6f * 0.65f, RenderSettings.AmbientFor(Vector3.UnitX).B, 4);
        Assert.Equal(0.6f * 0.3f, RenderSettings.AmbientFor(-Vector3.UnitY).B, 4);

        RenderSettings.AmbientSky = new Color(0.2f, 0.3f, 0.8f);
        RenderSettings.AmbientGround = new Color(0.3f, 0.2f, 0.1f);
        // With the halves set apart the same mean holds per channel: red (0.2 + 0.3) / 2 = 0.25,
        // blue (0.8 + 0.1) / 2 = 0.45.
        Assert.Equal(new Color(0.25f, 0.25f, 0.45f).R, RenderSettings.AmbientFor(Vector3.UnitZ).R, 4);
        Assert.Equal(0.45f, RenderSettings.AmbientFor(Vector3.UnitZ).B, 4);
        RenderSettings.Reset();
        Assert.Equal(RenderSettings.AmbientLight, RenderSettings.AmbientSky);
    }

    [Fact]
    public void Every_preset_applies_its_whole_look_and_turns_the_sun()
    {
        using var w = new TestWorld();
        Light sun = w.Make("Sun").AddComponent<Light>();
        var names = new HashSet<string>();
        foreach (Biome b in Biome.Presets)
        {
            // Add returns false for a name already in the set, which is how a duplicate is caught.
            Assert.True(names.Add(b.Name), $"two presets named {b.Name}");
            // Without this reset, a value left by the previous preset could hide a setting that
            // Apply failed to write.
            RenderSettings.Reset();
            b.Apply(sun);
            Assert.Equal(b.Name, RenderSettings.BiomeName);
            Assert.Equal((b.SkyTop, b.SkyHorizon, b.SkyBottom), (RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.SkyBottom));
            Assert.True(RenderSettings.Fog);
            Assert.Equal((b.FogColor, b.FogDensity, b.CloudCover), (RenderSettings.FogColor, RenderSettings.FogDensity, RenderSettings.CloudCover));
            Assert.Equal((b.AmbientSky, b.AmbientGround), (RenderSettings.AmbientSky, RenderSettings.AmbientGround));
            Assert.Equal((b.SunColor, b.SunIntensity), (sun.Color, sun.Intensity));
            // Compared with a tolerance, unlike the colours; the vectors must agree in length as
            // well as direction.
            Assert.True(Vector3.Distance(b.SunDirection, sun.Direction) < 1e-4f);
            // The sun shines down, and the sky's ambient is the stronger half, or shaded faces would read as lit from below.
            Assert.True(sun.Direction.Y < -0.1f, $"{b.Name}'s sun does not shine down");
            Assert.True(b.AmbientSky.R + b.AmbientSky.G + b.AmbientSky.B > b.AmbientGround.R + b.AmbientGround.G + b.AmbientGround.B);
        }
        // The first set must be contained in the second, so adding a preset passes while renaming
        // or removing one of these seven fails.
        Assert.Superset(new HashSet<string> { "grassland", "desert", "snow", "autumn", "rain", "dusk", "night" }, names);
    }

    /// <summary>
    /// Outer spaces and case are ignored, and the result carries the preset's own spelling. An
    /// unknown, empty or null name finds nothing, which the null-conditional turns into a null
    /// name.
    /// </summary>
    [Theory]
    [InlineData("grassland", "grassland")]
    [InlineData(" Rain ", "rain")]
    [InlineData("DUSK", "dusk")]
    [InlineData("swamp", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Presets_are_found_by_name_in_any_case(string? name, string? found) =>
        Assert.Equal(found, Biome.Find(name)?.Name);

    [Fact]
    public void A_default_level_from_the_window_gives_way_to_a_level_the_player_chose()
    {
        using (new TestWorld())
        {
            Assert.Equal(2, QualitySettings.Level);
            QualitySettings.SetDefaultLevel(1);
            // A default moves the level without marking it as chosen, so a later default could
            // still replace it.
            Assert.Equal((1, false), (QualitySettings.Level, QualitySettings.LevelChosen));
            // Assigning Level marks it as chosen, even though 2 is also the starting level. The
            // default of 0 that follows is then ignored.
            QualitySettings.Level = 2;
            QualitySettings.SetDefaultLevel(0);
            Assert.Equal((2, true), (QualitySettings.Level, QualitySettings.LevelChosen));
        }
        // Quality is state of each host: the next one starts at the engine's default again.
        using (new TestWorld())
        {
            Assert.Equal((2, false), (QualitySettings.Level, QualitySettings.LevelChosen));
        }
    }

    [Fact]
    public void Quality_levels_turn_on_more_of_the_lighting_as_they_go_up()
    {
        using var w = new TestWorld();
        RenderTier low = RenderTier.For(0), medium = RenderTier.For(1), high = RenderTier.For(2);
        Assert.False(low.Shadows || low.Clouds || low.Multisampling);
        Assert.True(medium.Clouds);
        Assert.True(high.Shadows && high.Clouds && high.Multisampling);
        Assert.True(high.ShadowMapSize >= medium.ShadowMapSize && high.ShadowFilterTaps >= 4 && high.ShadowDistance >= 60f);
        // Lamps: none shaded on Low, a few nearest from Medium, more on High, never past what the shader holds.
        Assert.Equal(0, low.PointLights);
        // InRange includes both ends, so Medium may equal High but may not have zero lamps.
        Assert.InRange(medium.PointLights, 1, high.PointLights);
        Assert.InRange(high.PointLights, medium.PointLights, RenderTier.MaxPointLights);
        // Levels outside 0 to 2 are clamped to the nearest tier: −3 gives Low and 9 gives High.
        Assert.Equal(low, RenderTier.For(-3));
        Assert.Equal(high, RenderTier.For(9));

        int changes = 0;
        QualitySettings.Changed += () => changes++;
        foreach (int level in new[] { 0, 1, 2 })
        {
            QualitySettings.Level = level;
            Assert.Equal(RenderTier.For(level), QualitySettings.Tier);
        }
        // A new host starts at level 2, so 0, 1 and 2 are all real changes; the check asks for at
        // least two notifications.
        Assert.True(changes >= 2);
    }
}
