/*
 * Tests the limits on what a model costs once the models its groups name are counted in, which no
 * single file shows. Naming writes small model files that refer to one another, Write puts them in
 * a ContentCopy, and ModelLibrary.Get must then answer with a plain box and one log line. Another
 * test measures the shipped models with ModelBudget directly, to show how far below the limits
 * they stay.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Content;

/// <summary>Models that keep to their own file's limits but name each other into far too much.</summary>
public sealed class ModelBudgetTests
{
    /// <summary>A model of <paramref name="count"/> groups each naming <paramref name="uses"/> (or of one box when null).</summary>
    internal static string Naming(string? uses, int count)
    {
        // The end of a chain: one box and no groups, whatever the count says.
        if (uses == null)
        {
            return "{ \"parts\": [ { \"shape\": \"box\", \"size\": [1, 1, 1], \"color\": \"Olive\" } ] }";
        }
        IEnumerable<string> groups = Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"g{i}\", \"model\": \"{uses}\", \"position\": [{i}, 0, 0] }}");
        return "{ \"groups\": [ " + string.Join(", ", groups) + " ] }";
    }

    private static void Write(ContentCopy copy, string name, string text) =>
        File.WriteAllText(Path.Combine(copy.Folder, ModelLibrary.Folder, name + ".json"), text);

    [Fact]
    public void Every_shipped_model_is_a_twentieth_of_each_budget_or_less()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, ModelLibrary.Folder), "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            ModelFile model = ModelLibrary.Read(file, name).Value!;
            // Measure gets a lookup by name, through which the models named by this one are read
            // from the content folder too.
            ModelBudget.Size size = ModelBudget.Measure(name, model, n => ModelLibrary.Read(ModelLibrary.PathOf(Resources.ContentRoot, n), n).Value);
            // Multiplying avoids the rounding of an integer division. With limits of 2000 objects
            // and 200000 vertices, a shipped model may reach 100 and 10000; depth is held to 2
            // where 4 is allowed.
            Assert.True(size.Objects * 20 <= ModelBudget.MaxObjects && size.Vertices * 20 <= ModelBudget.MaxVertices && size.Depth <= 2,
                $"{name}: {size}");
        }
    }

    /// <summary>
    /// Each entry reads file:named model:times, and a bare name is a single box. The first row's
    /// figure is the whole tree: 1 + 40 + 1600 + 64000 = 65641.
    /// </summary>
    public static TheoryData<string, string[], string> TooMuch => new()
    {
        // Each names the next forty times: 40 × 40 × 40 boxes in one pine.
        { "three files naming the next forty times", ["pine:a:40", "a:b:40", "b:c:40", "c"], "makes 65641 scene objects, more than the 2000 a model may" },
        { "a chain of six models", ["pine:a:1", "a:b:1", "b:c:1", "c:d:1", "d:e:1", "e:f:1", "f"], "its models name models 6 deep, more than the 4 allowed" },
        // 400 boxes of 24 vertices each, 24 times over: 25 objects, but 230,400 vertices.
        { "many boxes of parts", ["pine:a:24", "a"], "vertices, more than the 200000 a model may" },
    };

    [Theory]
    [MemberData(nameof(TooMuch))]
    public void A_model_past_a_budget_is_a_plain_box_with_one_line_naming_its_file(string what, string[] models, string reason)
    {
        using var copy = new ContentCopy();
        foreach (string m in models)
        {
            string[] p = m.Split(':');
            string text = p.Length > 1 ? Naming(p[1], int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)) : Naming(null, 0);
            if (what == "many boxes of parts" && p[0] == "a")
            {
                // Replaces the single box of "a" with 400 unit boxes on a grid of 20 by 20. Few
                // objects but many vertices means that only the vertex limit can be the one
                // reported.
                text = "{ \"parts\": [ " + string.Join(", ", Enumerable.Range(0, 400).Select(i => $"{{ \"shape\": \"box\", \"position\": [{i % 20}, {i / 20}, 0], \"size\": [1, 1, 1], \"color\": \"Olive\" }}")) + " ] }";
            }
            Write(copy, p[0], text);
        }
        var lines = new List<string>();
        using IDisposable listen = Log.Listen(lines.Add);

        ModelShape pine = ModelLibrary.Get("pine", "snow");

        Assert.True(pine.Fallback, what);
        // Read before the last Get below, so the count covers the loading of pine alone, including
        // the models it names.
        string line = Assert.Single(lines);
        Assert.StartsWith("models/pine.json: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.EndsWith("; a plain box stands in", line, StringComparison.Ordinal);
        // The models it names are fine on their own.
        Assert.False(ModelLibrary.Get(models[^1].Split(':')[0], "snow").Fallback);
    }
}
