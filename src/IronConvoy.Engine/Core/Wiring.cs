using System.Collections.Concurrent;
using System.Reflection;

namespace IronConvoy.Engine;

/// <summary>
/// Marks a field or property of a component that it cannot work without: a scene must set it. When a scene has been
/// built, each one left unset (null, or an object already destroyed) gives one log line naming the scene, the object,
/// the component and the member. A reference that is checked for null before each use is not required.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>Finds the <see cref="RequiredAttribute"/> references a freshly built scene left unset.</summary>
public static class Wiring
{
    public const string Prefix = "missing wiring: ";

    // Looked up once per component type; most types have none, and those cost one dictionary read per component.
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> RequiredByType = new();

    /// <summary>Logs one line per unset required reference on the host's objects (active or not); returns how many.</summary>
    public static int Report(EngineHost host, string sceneName)
    {
        int missing = 0;
        foreach (SceneObject obj in host.Objects.AllAlive())
        {
            foreach (Component c in obj.Components)
            {
                if (c.Destroyed)
                {
                    continue;
                }
                foreach (MemberInfo m in Required(c.GetType()))
                {
                    if (IsUnset(Value(m, c)))
                    {
                        missing++;
                        Log.Notice($"{Prefix}scene {sceneName}, object \"{obj.Name}\", {c.GetType().Name}.{m.Name}");
                    }
                }
            }
        }
        return missing;
    }

    /// <summary>The required members of <paramref name="type"/> and its base types, in declaration order from the base down.</summary>
    public static IReadOnlyList<MemberInfo> Required(Type type) => RequiredByType.GetOrAdd(type, Find);

    private static MemberInfo[] Find(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        var found = new List<MemberInfo>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (MemberInfo m in t.GetMembers(declared))
            {
                if (m is FieldInfo or PropertyInfo && m.IsDefined(typeof(RequiredAttribute), inherit: false))
                {
                    if (m is FieldInfo { FieldType.IsValueType: true } or PropertyInfo { PropertyType.IsValueType: true } or PropertyInfo { CanRead: false })
                    {
                        Log.Error($"[Required] on {t.Name}.{m.Name} is ignored: only a readable reference can be missing");
                        continue;
                    }
                    found.Add(m);
                }
            }
        }
        return found.ToArray();
    }

    private static object? Value(MemberInfo m, Component c)
    {
        try
        {
            return m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c);
        }
        catch (TargetInvocationException)
        {
            // A getter that throws has nothing to give: as good as unset.
            return null;
        }
    }

    private static bool IsUnset(object? value) => value switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.Destroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };
}
