using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;

namespace IronConvoy.Fuzz.Tests;

/// <summary>
/// Every reader of outside data on ten thousand generated inputs per run (a fresh seed each run; a failure prints
/// the seed and the input shrunk to its fewest edits), and on the hand-made bad files of <c>Corpus/</c>: each must
/// keep the promise <see cref="Targets"/> checks.
/// </summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output)
{
    public const int Cases = 10_000;

    public static TheoryData<string> Names() => [.. Targets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Ten_thousand_damaged_files_each_give_a_safe_result_and_a_located_fault(string name)
    {
        Target target = Targets.Named(name);
        byte[] good = Inputs.Good(target);
        // The good file itself must read cleanly, or the damaged copies prove nothing.
        target.Run(good);
        var clock = Stopwatch.StartNew();
        int ran = 0;
        Inputs.Of(good).Sample(bytes =>
        {
            Interlocked.Increment(ref ran);
            target.Run(bytes);
        }, iter: Cases, threads: 2, print: Show);
        output.WriteLine($"{name}: {ran} cases, no broken promise, {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(ran >= Cases, $"only {ran} cases ran");
    }

    public static TheoryData<string, string> CorpusFiles()
    {
        var files = new TheoryData<string, string>();
        string root = Path.Combine(AppContext.BaseDirectory, "Corpus");
        foreach (string folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                files.Add(Path.GetFileName(folder), Path.GetFileName(file));
            }
        }
        return files;
    }

    [Theory]
    [MemberData(nameof(CorpusFiles))]
    public void A_hand_made_bad_file_gives_a_safe_result_and_a_located_fault(string target, string file)
    {
        Targets.Named(target).Run(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Corpus", target, file)));
    }

    [Fact]
    public void Every_reader_has_hand_made_bad_files()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Corpus");
        Assert.All(Targets.All, t => Assert.True(Directory.Exists(Path.Combine(root, t.Name)) && Directory.GetFiles(Path.Combine(root, t.Name)).Length >= 3, $"{t.Name} has too few bad files"));
    }

    private static string Show(byte[] bytes) =>
        $"{bytes.Length} bytes: \"{System.Text.Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(bytes.Length, 400))).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal)}\" [{Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 64)))}]";
}
