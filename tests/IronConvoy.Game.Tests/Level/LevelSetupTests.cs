using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Level;

public class LevelSetupTests
{
    private const int Unchanged = -1;

    /// <summary>Level, train controls active, transform button active (null: as the scene has it), button animator on, train health, robot health.</summary>
    public static TheoryData<int, bool?, bool?, bool, int, int> SetupTable => new()
    {
        { 1, true, false, false, Unchanged, Unchanged },
        { 2, true, false, false, Unchanged, Unchanged },
        { 3, true, false, false, 1000, 1000 },
        { 4, true, null, false, 1000, 1000 },
        { 5, null, null, true, 1000, 3000 },
        { 6, true, null, false, 1000, 2000 },
        { 7, true, null, false, 1000, 1000 },
        { 8, true, null, false, 1000, 1000 },
        { 9, true, null, false, 1000, 1000 },
        { 10, true, null, false, 1000, 1000 },
        { 11, null, null, true, 1000, 1000 },
        { 12, true, null, false, 1000, 1000 },
        { 13, true, null, false, 1000, 900 },
        { 14, true, null, false, 1000, 500 },
        { 15, true, null, false, 500, 600 },
        { 16, null, null, false, Unchanged, Unchanged },
        { 0, null, null, false, Unchanged, Unchanged },
    };

    [Theory]
    [MemberData(nameof(SetupTable))]
    public void Each_level_sets_up_controls_health_and_start_place_as_its_row_says(int level, bool? trainControls, bool? transformButton,
        bool animatorOn, int trainHealth, int robotHealth)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        LevelScene.Parts parts = LevelScene.Last!;
        CarHealthExtension car = d.player!.GetComponent<CarHealthExtension>()!;
        HeroControllerExtension hero = d.Robot!.GetComponent<HeroControllerExtension>()!;

        Assert.Equal(level, d.selectedLevel_Prefs);
        Assert.True(d.totalLevels[level].ActiveSelf);
        Assert.Equal(1, d.totalLevels.Count(l => l.ActiveSelf));
        Assert.Equal(trainControls ?? false, d.train_UIStuff!.ActiveSelf);
        // The content lint asks a converter zone of the levels that start with the controls hidden, by the same set-up.
        Assert.Equal(trainControls == null, LevelContent.Load(level).Setup.TrainControls == TrainControlsSetup.Keep);
        Assert.Equal(transformButton ?? true, d.tranformButton!.ActiveSelf);
        Assert.Equal(animatorOn, d.tranformButton.GetComponent<Animator>()!.Enabled);
        Assert.Equal(trainHealth == Unchanged ? 1000f : trainHealth, car.totalHealth);
        Assert.Equal(trainHealth == Unchanged ? 1000f : trainHealth, car.healthLeft);
        Assert.Equal(robotHealth == Unchanged ? 1000f : robotHealth, hero.totalHealth);
        Assert.Equal(robotHealth == Unchanged ? 1000f : robotHealth, hero.healthLeft);
        Assert.Equal(10f, d.train_MaxSpeed);
        Assert.Same(d.player.Transform.GetChild(2).SceneObject, d.converterAnimation);
        Assert.True(d.loadingScreenObject!.ActiveSelf);

        Transform marker = d.totalLevels[level].Transform.GetChild(0);
        bool placed = level is >= 1 and <= 15;
        // Level 16 has no row: its train stands where the scene keeps the rig, on level 16's own start marker.
        Transform expectedAt = placed ? marker : d.totalLevels[16].Transform.GetChild(0);
        Assert.True(System.Numerics.Vector3.Distance(expectedAt.Position, parts.TrainRig.Transform.Position) < 1e-3f);
        // Only the last fortified line ends in the convoy panel.
        Assert.Equal(level == 15, d.level15Obj!.ActiveInHierarchy);
        bool rainy = level is 6 or 12;
        Assert.Equal(rainy, d.rainParticle_Train!.ActiveSelf);
        Assert.Equal(rainy, d.rainParticle_Robot!.ActiveSelf);
        Assert.Same(rainy ? LevelSky.Rain : LevelSky.Clear, LevelSky.Current);
        // The look the level names (rain in the rainy levels) and its sun shine on the level: turned, tinted and as
        // bright as the look says.
        Biome look = LevelSky.Look(rainy ? Biome.Rain : Biome.Find(LevelContent.Load(level).Biome) ?? Biome.Grassland);
        Assert.Same(look, LevelSky.CurrentBiome);
        Light sun = Light.FindSun(f.Host)!;
        Assert.True(System.Numerics.Vector3.Distance(look.SunDirection, sun.Direction) < 1e-4f, $"sun shines along {sun.Direction}");
        Assert.Equal((look.SunColor, look.SunIntensity), (sun.Color, sun.Intensity));
        Assert.Equal((look.AmbientSky, look.AmbientGround, look.FogDensity), (RenderSettings.AmbientSky, RenderSettings.AmbientGround, RenderSettings.FogDensity));
        if (level == 1)
        {
            Assert.False(d.robot_UIStuff!.Transform.GetChild(3).SceneObject.ActiveSelf);
            Assert.False(d.robot_UIStuff.Transform.GetChild(4).SceneObject.ActiveSelf);
        }
        Assert.Contains("Hide Banner and Log Screen Event Call Sent", f.Lines);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ChartBoastPart));

        // Again over scene values that no row writes, each the opposite of the scene's own, so an "unchanged" row
        // that writes anything shows.
        const float SceneHealth = 777f;
        car.healthLeft = car.totalHealth = SceneHealth;
        hero.healthLeft = hero.totalHealth = SceneHealth;
        d.train_UIStuff.SetActive(true);
        d.tranformButton.SetActive(false);
        d.tranformButton.GetComponent<Animator>()!.Enabled = false;
        var away = new System.Numerics.Vector3(-500f, 3f, -500f);
        parts.TrainRig.Transform.Position = away;
        parts.TrainRig.SetActive(false);

        d.levelControls_Init(level);

        Assert.Equal(trainControls ?? true, d.train_UIStuff.ActiveSelf);
        Assert.Equal(transformButton ?? false, d.tranformButton.ActiveSelf);
        Assert.Equal(animatorOn, d.tranformButton.GetComponent<Animator>()!.Enabled);
        Assert.Equal(trainHealth == Unchanged ? SceneHealth : trainHealth, car.totalHealth);
        Assert.Equal(trainHealth == Unchanged ? SceneHealth : trainHealth, car.healthLeft);
        Assert.Equal(robotHealth == Unchanged ? SceneHealth : robotHealth, hero.totalHealth);
        Assert.Equal(robotHealth == Unchanged ? SceneHealth : robotHealth, hero.healthLeft);
        Assert.Equal(placed, parts.TrainRig.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(placed ? marker.Position : away, parts.TrainRig.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(1, 3, 0, new[] { 1, 1, 1 })]
    [InlineData(2, 4, 1, new[] { 0, 0, 0, 0 })]
    [InlineData(3, 2, 0, new[] { 0, 0 })]
    [InlineData(4, 5, 1, new[] { 0, 0, 0, 0, 2 })]
    [InlineData(5, 0, 0, new int[0])]
    [InlineData(10, 4, 1, new[] { 0, 0, 0, 0 })]
    public void The_levels_own_enemies_are_registered_when_the_set_up_runs_and_only_level_one_gives_them_side_one(int level, int enemies, int hidden, int[] factions)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);

        // Exactly the enemies under the active level, none of the levels left asleep.
        Transform? container = d.totalLevels[level].Transform.Find(LevelLayout.EnemiesName);
        NPCAI[] own = container == null ? Array.Empty<NPCAI>() : container.SceneObject.GetComponentsInChildren<NPCAI>();
        Assert.Equal(enemies, own.Length);
        Assert.Equal(own, d.npcManager!.Npcs);
        // Level 4's raider keeps the side its file gives it; level 1's set-up puts every enemy on side 1.
        Assert.Equal(factions, d.npcManager.Npcs.Select(n => n.factionNum));
        Assert.All(d.npcManager.Npcs, npc =>
        {
            Assert.Same(d.player, npc.playerObj);
            Assert.Same(d.player!.Transform, npc.target);
        });

        // The count of living enemies follows from the same objects, with those still to arrive (hidden until their
        // event), so the enemy-count rule holds off.
        f.StepSeconds(1);
        Assert.Equal(enemies + hidden, d.totalNumber_OfEnemies_InLevel);
        Assert.Equal(enemies + hidden == 0, d.onceLevelCompleteCall);
    }

    [Fact]
    public void A_reloaded_level_scene_registers_only_the_new_levels_enemies()
    {
        using var f = new LevelFixture();
        f.StartLevel(1);
        f.StepSeconds(1);
        // What Next and Restart do: load the level scene again, here for level 3 and then level 1 again.
        Gameplay_Script_Handler d = f.StartLevel(3);
        Transform container = d.totalLevels[3].Transform.Find(LevelLayout.EnemiesName)!;
        Assert.Equal(container.SceneObject.GetComponentsInChildren<NPCAI>(), d.npcManager!.Npcs);
        Assert.Same(d.npcManager, NPCRegistry.Instance);
        Assert.All(d.npcManager.Npcs, npc => Assert.Equal(0, npc.factionNum));

        d = f.StartLevel(1);
        Assert.Equal(3, d.npcManager!.Npcs.Count);
        Assert.All(d.npcManager.Npcs, npc => Assert.Equal(1, npc.factionNum));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(-1)]
    public void A_level_number_outside_the_levels_stops_after_the_banner_line(int level)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepSeconds(5);

        Assert.All(d.totalLevels, l => Assert.False(l.ActiveSelf));
        Assert.False(d.loadingScreenObject!.ActiveSelf);
        Assert.False(d.objective_dailoug!.ActiveSelf);
        Assert.Equal(0f, d.train_MaxSpeed);
        Assert.Contains("Hide Banner and Log Screen Event Call Sent", f.Lines);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ChartBoastPart));
        Assert.Empty(f.Bridge.Notices);
    }

    [Fact]
    public void The_driver_sets_normal_time_at_creation()
    {
        using var f = new LevelFixture();
        f.Host.Clock.TimeScale = Gameplay_Script_Handler.FrozenTimeScale;
        f.StartLevel(3);
        Assert.Equal(1f, Time.TimeScale);
    }
}
