using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace IronConvoy.Engine;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, t => new ComponentHooks
    {
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A compiled call of a method found by name, with no parameter or one.</summary>
internal sealed class MessageTarget
{
    public MessageTarget(Action<Component, object?> call, Type? parameterType)
    {
        Call = call;
        ParameterType = parameterType;
    }

    public Action<Component, object?> Call { get; }

    /// <summary>The parameter's type, or null for a method without one.</summary>
    public Type? ParameterType { get; }
}

/// <summary>
/// Method lookups by name for messages and named calls, cached per (type, name): reflection runs once,
/// the call itself is a compiled delegate.
/// </summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), MessageTarget[]> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The best method for a message with <paramref name="argument"/>: one whose parameter takes it, else one without parameters.</summary>
    public static MessageTarget? Find(Type type, string name, object? argument)
    {
        MessageTarget[] targets = Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));
        MessageTarget? noArg = null;
        foreach (MessageTarget t in targets)
        {
            if (t.ParameterType == null)
            {
                noArg ??= t;
            }
            else if (argument == null ? !t.ParameterType.IsValueType || Nullable.GetUnderlyingType(t.ParameterType) != null
                                      : t.ParameterType.IsInstanceOfType(argument))
            {
                return t;
            }
        }
        return noArg;
    }

    /// <summary>The parameterless method of that name, for named calls.</summary>
    public static MessageTarget? FindParameterless(Type type, string name)
    {
        MessageTarget[] targets = Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));
        foreach (MessageTarget t in targets)
        {
            if (t.ParameterType == null)
            {
                return t;
            }
        }
        return null;
    }

    private static MessageTarget[] Build(Type type, string name)
    {
        var result = new List<MessageTarget>();
        var seen = new HashSet<string>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer)))
                {
                    continue;
                }
                // An override is found once, at the most derived type.
                string signature = ps.Length == 0 ? "()" : ps[0].ParameterType.FullName ?? ps[0].ParameterType.Name;
                if (!seen.Add(signature))
                {
                    continue;
                }
                result.Add(Compile(m, ps.Length == 1 ? ps[0].ParameterType : null));
            }
        }
        return result.ToArray();
    }

    private static MessageTarget Compile(MethodInfo method, Type? parameterType)
    {
        ParameterExpression self = Expression.Parameter(typeof(Component), "self");
        ParameterExpression arg = Expression.Parameter(typeof(object), "arg");
        Expression instance = Expression.Convert(self, method.DeclaringType!);
        Expression call = parameterType == null
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(arg, parameterType));
        var lambda = Expression.Lambda<Action<Component, object?>>(call, self, arg);
        return new MessageTarget(lambda.Compile(), parameterType);
    }
}
