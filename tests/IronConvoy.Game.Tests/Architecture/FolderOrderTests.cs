using IronConvoy.Game.Level;
using IronConvoy.Game.Tests.FolderProbe;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace IronConvoy.Game.Tests.Architecture;

/// <summary>
/// The game's folders have an order, and a folder may use only the folders before it (and the engine); a later
/// folder is reached through a small interface or a message. The references are read from the compiled game
/// assembly, so every way of naming a type counts (a using, a full name, a using static, an alias, a lambda, a
/// generic argument) and nothing depends on how the source spells it. Constants are inlined by the compiler and so
/// not seen: a constant is a value, not a call.
/// </summary>
public class FolderOrderTests
{
    /// <summary>Lowest first; folders on one row are peers and may not use each other.</summary>
    public static readonly string[][] Order =
    {
        new[] { "State" },
        new[] { "Content" },
        new[] { "Assets" },
        new[] { "Rail", "Platform" },
        // The widget kit and the language: every screen's, so below everything that shows one.
        new[] { "Ui" },
        new[] { "Combat", "Triggers" },
        new[] { "Level" },
        new[] { "Menu" },
        new[] { "Builder", "Publisher" },
        new[] { "Scenes" },
        // Plays the built scenes as a player would, so it sees every folder and nothing sees it.
        new[] { "Autopilot", "Desktop" },
    };

    private const string Root = "IronConvoy.Game";

    [Fact]
    public void No_folder_uses_a_later_folder_or_a_peer()
    {
        Dictionary<string, int> rank = Ranks();
        List<string> faults = new();
        foreach ((string from, string to, string where) in FolderReferences(GameAssemblyPath()))
        {
            if (!rank.TryGetValue(from, out int a) || !rank.TryGetValue(to, out int b))
            {
                continue;
            }
            if (b > a || (b == a && from != to))
            {
                faults.Add($"{from} -> {to}: {where}");
            }
        }
        Assert.True(faults.Count == 0, "references against the folder order:\n" + string.Join("\n", faults.Distinct().Order()));
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_place_in_the_order()
    {
        HashSet<string> placed = Order.SelectMany(r => r).ToHashSet();
        using AssemblyDefinition game = AssemblyDefinition.ReadAssembly(GameAssemblyPath());
        string[] unplaced = game.MainModule.Types.Select(t => FolderOf(t.Namespace)).OfType<string>().Distinct()
            .Where(f => !placed.Contains(f)).Order().ToArray();
        Assert.True(unplaced.Length == 0, "folders missing from the order: " + string.Join(", ", unplaced));
    }

    /// <summary>The reader has to see what the order test relies on: references in signatures, bodies, lambdas and attributes.</summary>
    [Fact]
    public void The_reader_sees_references_in_signatures_bodies_lambdas_and_attributes()
    {
        (string From, string To, string Where)[] refs = FolderReferences(typeof(FolderOrderTests).Assembly.Location, "IronConvoy.Game.Tests")
            .Where(r => r.From == "Architecture").ToArray();
        string[] seen = refs.Where(r => r.To == "FolderProbe").Select(r => r.Where).ToArray();
        (string How, string Used)[] expected =
        {
            ("field Field", nameof(FieldType)),
            ("Make return", nameof(ReturnType)),
            ("Call calls Value", nameof(Called)),
            ("calls get_Value", nameof(InLambda)),
            ("attribute of Marked", nameof(MarkAttribute)),
            ("Generic calls .ctor", nameof(GenericArgument)),
        };
        foreach ((string how, string used) in expected)
        {
            string owner = typeof(ReaderProbe).FullName!;
            Assert.True(seen.Any(w => w.StartsWith(owner + " ", StringComparison.Ordinal) && w.Contains(how, StringComparison.Ordinal)
                    && w.EndsWith(" uses IronConvoy.Game.Tests.FolderProbe." + used, StringComparison.Ordinal)),
                $"not seen: {how} -> {used}; seen:\n" + string.Join("\n", seen));
        }
    }

    private static Dictionary<string, int> Ranks()
    {
        var rank = new Dictionary<string, int>();
        for (int i = 0; i < Order.Length; i++)
        {
            foreach (string f in Order[i])
            {
                rank.Add(f, i);
            }
        }
        return rank;
    }

    private static string GameAssemblyPath() => typeof(Gameplay_Script_Handler).Assembly.Location;

    /// <summary>The folder of a namespace under <paramref name="root"/>: its first part after the root, or null.</summary>
    private static string? FolderOf(string ns, string root = Root)
    {
        if (!ns.StartsWith(root + ".", StringComparison.Ordinal))
        {
            return null;
        }
        string rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    private static string NamespaceOf(TypeReference t)
    {
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t.Namespace;
    }

    /// <summary>Every use of a type of another folder of the same assembly: (from folder, to folder, what uses it).</summary>
    public static IEnumerable<(string From, string To, string Where)> FolderReferences(string assemblyPath, string root = Root)
    {
        using AssemblyDefinition assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        ModuleDefinition module = assembly.MainModule;
        var found = new List<(string, string, string)>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            string? from = FolderOf(NamespaceOf(type), root);
            if (from == null)
            {
                continue;
            }
            string owner = Outermost(type).FullName;
            void Use(TypeReference? used, string how)
            {
                foreach (TypeReference t in Parts(used))
                {
                    if (t.Scope is ModuleDefinition m && m == module || t.Module == module && t.Scope is ModuleDefinition)
                    {
                        string? to = FolderOf(NamespaceOf(t), root);
                        if (to != null && to != from)
                        {
                            found.Add((from, to, $"{owner} {how} uses {Outermost(t).FullName}"));
                        }
                    }
                }
            }
            Use(type.BaseType, "base type");
            foreach (InterfaceImplementation i in type.Interfaces)
            {
                Use(i.InterfaceType, "interface");
            }
            foreach (CustomAttribute a in type.CustomAttributes)
            {
                Use(a.AttributeType, "attribute");
            }
            foreach (FieldDefinition f in type.Fields)
            {
                Use(f.FieldType, $"field {f.Name}");
                foreach (CustomAttribute a in f.CustomAttributes)
                {
                    Use(a.AttributeType, $"attribute of {f.Name}");
                }
            }
            foreach (PropertyDefinition p in type.Properties)
            {
                Use(p.PropertyType, $"property {p.Name}");
            }
            foreach (EventDefinition e in type.Events)
            {
                Use(e.EventType, $"event {e.Name}");
            }
            foreach (MethodDefinition method in type.Methods)
            {
                string m = $"{method.Name}";
                Use(method.ReturnType, $"{m} return");
                foreach (ParameterDefinition p in method.Parameters)
                {
                    Use(p.ParameterType, $"{m} parameter {p.Name}");
                }
                foreach (CustomAttribute a in method.CustomAttributes)
                {
                    Use(a.AttributeType, $"attribute of {m}");
                }
                foreach (GenericParameter g in method.GenericParameters)
                {
                    foreach (GenericParameterConstraint c in g.Constraints)
                    {
                        Use(c.ConstraintType, $"{m} constraint");
                    }
                }
                if (!method.HasBody)
                {
                    continue;
                }
                foreach (VariableDefinition v in method.Body.Variables)
                {
                    Use(v.VariableType, $"{m} local");
                }
                foreach (Instruction ins in method.Body.Instructions)
                {
                    switch (ins.Operand)
                    {
                        case TypeReference t:
                            Use(t, m);
                            break;
                        case MethodReference r:
                            Use(r.DeclaringType, $"{m} calls {r.Name}");
                            Use(r.ReturnType, $"{m} calls {r.Name}");
                            if (r is GenericInstanceMethod gm)
                            {
                                foreach (TypeReference a in gm.GenericArguments)
                                {
                                    Use(a, $"{m} calls {r.Name}");
                                }
                            }
                            break;
                        case FieldReference f:
                            Use(f.DeclaringType, $"{m} reads {f.Name}");
                            Use(f.FieldType, $"{m} reads {f.Name}");
                            break;
                    }
                }
            }
        }
        return found;
    }

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    /// <summary>A type and the types it is made of: element types, generic arguments, modifiers.</summary>
    private static IEnumerable<TypeReference> Parts(TypeReference? t)
    {
        if (t == null || t is GenericParameter)
        {
            yield break;
        }
        switch (t)
        {
            case GenericInstanceType g:
                foreach (TypeReference p in Parts(g.ElementType))
                {
                    yield return p;
                }
                foreach (TypeReference a in g.GenericArguments)
                {
                    foreach (TypeReference p in Parts(a))
                    {
                        yield return p;
                    }
                }
                yield break;
            case TypeSpecification s:
                foreach (TypeReference p in Parts(s.ElementType))
                {
                    yield return p;
                }
                yield break;
            default:
                yield return t;
                yield break;
        }
    }
}
