using System.Collections;
using System.Reflection;
using IronConvoy.Engine;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Showcase;

namespace IronConvoy.Game.Tests.Level;

/// <summary>
/// What a scene registered goes with it: after the next scene loads, neither the game's shared names nor anything
/// the host's registry holds reaches an object of the scene that was left.
/// </summary>
public class SceneScopeTests
{
    [Fact]
    public void After_leaving_level_1_for_the_menu_no_shared_name_returns_the_level()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler driver = f.StartLevel(1);
        f.StepFrames(5);
        Assert.NotNull(LevelScene.Last);

        f.Host.Scenes.Load(MenuScene.Name);
        f.StepFrames(5);

        Assert.True(driver.IsDestroyed);
        Assert.Null(Gameplay_Script_Handler.gsh);
        Assert.Null(LevelScene.Last);
        Assert.Null(NPCRegistry.Instance);
        Assert.Null(RailLevel.Host);
        Assert.NotNull(MenuScene.Last);
        Assert.Empty(Stale(f.Host));
    }

    public static TheoryData<string, string> Pairs()
    {
        // Every scene the game registers, so a scene added later is swept too.
        string[] scenes;
        using (var host = new EngineHost())
        {
            RegisterEvery(host.Scenes);
            scenes = host.Scenes.Registered.Select(d => d.Name).ToArray();
        }
        var data = new TheoryData<string, string>();
        foreach (string from in scenes)
        {
            foreach (string to in scenes)
            {
                data.Add(from, to);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Loading_a_scene_after_another_leaves_nothing_of_the_old_one_reachable(string from, string to)
    {
        using var f = new LevelFixture();
        RegisterEvery(f.Host.Scenes);
        // A level with enemies and a converter, so effects, the registry and the sky all have something to hold.
        Prefs.SetInt(State.PrefKeys.Selected_level, 4);
        f.Host.Scenes.LoadNow(from);
        f.StepFrames(30);
        // The boot scene moves on by itself; what it moved to is the scene being left.
        var old = f.Host.Objects.Roots.SelectMany(r => Descendants(r.Transform)).ToList();
        Assert.NotEmpty(old);

        f.Host.Scenes.Load(to);
        f.StepFrames(5);

        SceneObject? survivor = Game.Assets.SoundManager_Script._instance?.SceneObject;
        Assert.All(old.Where(o => !o.IsDestroyed), o => Assert.True(o.Transform.Root.SceneObject == survivor, $"{o.Name} of {from} outlived the load"));
        Assert.Empty(Stale(f.Host));
        foreach ((string name, object? value) in SharedNames())
        {
            Assert.False(IsGone(value), $"{name} still returns a destroyed {value} after {from} → {to}");
        }
    }

    private static void RegisterEvery(SceneManager scenes)
    {
        GameScenes.RegisterAll(scenes);
        ShowcaseScene.Register(scenes);
        ModelGallery.Register(scenes);
    }

    private static IEnumerable<SceneObject> Descendants(Transform t) => t.Children.SelectMany(Descendants).Prepend(t.SceneObject);

    /// <summary>The static-looking names the game reads its shared instances through.</summary>
    private static IEnumerable<(string, object?)> SharedNames()
    {
        yield return ("gsh", Gameplay_Script_Handler.gsh);
        yield return ("LevelScene.Last", LevelScene.Last);
        yield return ("MenuScene.Last", MenuScene.Last);
        yield return ("NPCRegistry.Instance", NPCRegistry.Instance);
        yield return ("RailLevel.Host", RailLevel.Host);
        yield return ("RailLevel.Sfx", RailLevel.Sfx);
        yield return ("SoundManager_Script._instance", Game.Assets.SoundManager_Script._instance);
    }

    private static bool IsGone(object? value) => value switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Paths from the host's services to destroyed objects or components. Live objects are not walked into: they are
    /// the new scene's, and what they hold is theirs.
    /// </summary>
    private static List<string> Stale(EngineHost host)
    {
        var found = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (object service in host.Services.Snapshot())
        {
            Walk(service, service.GetType().Name, 0, seen, found);
        }
        return found;
    }

    private static void Walk(object? value, string path, int depth, HashSet<object> seen, List<string> found)
    {
        if (value == null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum || !seen.Add(value) || depth > 6 || found.Count > 20)
        {
            return;
        }
        if (value is SceneObject or Component or Transform)
        {
            if (IsGone(value))
            {
                found.Add($"{path} → {value}");
            }
            return;
        }
        if (value is Delegate d)
        {
            foreach (Delegate one in d.GetInvocationList())
            {
                Walk(one.Target, path + ".target", depth + 1, seen, found);
            }
            return;
        }
        if (value is IEnumerable items && value is not Mesh)
        {
            int i = 0;
            foreach (object? item in items)
            {
                Walk(item, $"{path}[{i++}]", depth + 1, seen, found);
                if (i > 5000)
                {
                    break;
                }
            }
        }
        for (Type? t = value.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType && !field.FieldType.IsGenericType)
                {
                    continue;
                }
                Walk(field.GetValue(value), path + "." + field.Name, depth + 1, seen, found);
            }
        }
    }
}
