/*
 * Makes new scene objects in two ways: TemplateFactory runs a Template's builder on an empty root,
 * and Cloner copies a live object with its subtree. SceneObject.Instantiate reaches both through
 * the host. Both work between BeginHold and EndHold, because a held object counts as inactive and
 * so its components do not wake half-built. Cloner needs two passes: CopyTree creates the objects
 * and components and records which copy stands for which original, then Clone copies the fields
 * and uses that record to redirect references.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace IronConvoy.Engine;

/// <summary>A named recipe for an object; every <see cref="SceneObject.Instantiate(Template, Vector3, Quaternion, Transform?)"/> builds a fresh copy.</summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Fills the new root object (already named, not yet awake) with children and components.</summary>
    public Action<SceneObject> Build { get; }

    public override string ToString() => $"template {Name}";
}

/// <summary>Marks a component field that a copy of a live object must not take over (engine handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}

internal sealed class TemplateFactory
{
    private readonly EngineHost _host;

    public TemplateFactory(EngineHost host)
    {
        _host = host;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        _host.Objects.BeginHold();
        SceneObject root;
        try
        {
            // Must come after BeginHold: the SceneObject constructor computes its active state at
            // once, and only a held object comes out inactive there.
            root = new SceneObject(_host, template.Name);
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);
            }
            root.Transform.SetPositionAndRotation(position, rotation);
            template.Build(root);
        }
        finally
        {
            // In a finally block so that a builder that throws does not leave the host holding
            // objects.
            _host.Objects.EndHold();
        }
        return root;
    }
}

/// <summary>
/// Copies a live object: its hierarchy, tags, layers, active flags, poses and components. Component fields are
/// copied one by one; a field that points at an object, transform or component inside the original points at the
/// counterpart in the copy (also inside arrays and lists). Lists and arrays are copied, not shared.
/// </summary>
internal sealed class Cloner
{
    /// <summary>
    /// Static, so hosts share it; reflection over a component type is then not repeated for every
    /// copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private readonly EngineHost _host;

    public Cloner(EngineHost host)
    {
        _host = host;
    }

    public SceneObject Clone(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation, bool setPose)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // mistaken for another one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        _host.Objects.BeginHold();
        SceneObject copy;
        try
        {
            // Only the root's name gets the suffix: "Tank" becomes "Tank(Clone)", while its
            // children keep their names.
            copy = CopyTree(original, parent, map, pairs, original.Name + "(Clone)");
            if (setPose)
            {
                copy.Transform.SetPositionAndRotation(position, rotation);
            }
            else if (parent != null)
            {
                copy.Transform.LocalPosition = original.Transform.LocalPosition;
                copy.Transform.LocalRotation = original.Transform.LocalRotation;
            }
            else
            {
                // The copy has no parent here, so the local pose would put it elsewhere. With an
                // unrotated, unscaled parent at x = 10 and a local x of 2, the copy belongs at 12.
                copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            }
            // Runs once the whole tree exists: a field on the root may point at a child's
            // component, which enters the map only when that child is copied. It also precedes
            // EndHold, so waking components find their fields filled.
            foreach ((Component from, Component to) in pairs)
            {
                foreach (FieldInfo f in FieldsOf(from.GetType()))
                {
                    f.SetValue(to, Remap(f.GetValue(from), map));
                }
            }
        }
        finally
        {
            _host.Objects.EndHold();
        }
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, string name)
    {
        var copy = new SceneObject(_host, name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent != null)
        {
            copy.Transform.SetParent(parent, false);
        }
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf)
        {
            // Copies the object's own flag, not its state in the hierarchy: a source that is
            // inactive only because of its parent gives a copy that can wake under an active one.
            copy.SetActive(false);
        }
        foreach (Component c in source.Components)
        {
            if (c.Destroyed)
            {
                continue;
            }
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            // Copied by hand, since FieldsOf leaves out what Component itself declares.
            made.Enabled = c.Enabled;
            map[c] = made;
            pairs.Add((c, made));
        }
        // Attach after all are made so a held object wakes with every component present.
        foreach ((Component from, Component to) in pairs)
        {
            // The list is shared by the whole recursion and already holds the components of
            // ancestors and earlier siblings, so only those owned by this source are attached.
            if (from.OwnerField == source)
            {
                copy.AddComponent(to);
            }
        }
        foreach (Transform child in source.Transform.Children)
        {
            CopyTree(child.SceneObject, copy.Transform, map, pairs, child.Name);
        }
        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A reference to something outside the copied tree is not in the map and keeps
                // pointing at the same object.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array when !array.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    // Recursion also handles nested lists and arrays. The new list is not entered
                    // in the map, so two fields that shared one list get separate lists.
                    copy.Add(Remap(item, map));
                }
                return copy;
            }
            default:
                // Strings, plain values and other objects, such as dictionaries or classes derived
                // from List, are passed on as they are; reference types stay shared with the
                // original.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up class by class because GetFields does not return a base class's private fields.
        // Stopping before Component keeps the owner and creation id that AddComponent gave the
        // copy.
        for (Type? x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only value fields keep what the copy's constructor set. Read-only reference
                // fields are still copied, so a readonly List gets its own remapped list.
                if (f.IsInitOnly && f.FieldType.IsValueType)
                {
                    continue;
                }
                if (f.GetCustomAttribute<NonClonedAttribute>() != null)
                {
                    continue;
                }
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
