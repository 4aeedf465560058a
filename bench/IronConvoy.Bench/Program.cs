using System.Globalization;
using BenchmarkDotNet.Running;
using IronConvoy.Engine;

namespace IronConvoy.Bench;

/// <summary>
/// <c>--quick</c> prints one "name: value unit [budget] -- what it measures" line per figure (every <see cref="QuickFigure"/> in this assembly,
/// or only those whose names start with the words after it); anything else goes to BenchmarkDotNet.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == LevelLoadFigure.ChildArgument)
        {
            Log.ToConsole = false;
            return LevelLoadFigure.RunChild();
        }
        if (args.Length > 0 && args[0] == "--quick")
        {
            return RunQuick(args.Skip(1).ToArray());
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int RunQuick(string[] filters)
    {
        Log.ToConsole = false;
        var figures = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(QuickFigure).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => (QuickFigure)Activator.CreateInstance(t)!)
            .Where(f => filters.Length == 0 || filters.Any(x => f.Name.StartsWith(x, StringComparison.Ordinal)))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        int over = 0;
        foreach (QuickFigure figure in figures)
        {
            double value;
            try
            {
                value = figure.Measure();
            }
            catch (FigureSkippedException e)
            {
                Console.WriteLine($"{figure.Name}: skipped ({e.Message})");
                continue;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.WriteLine($"{figure.Name}: failed ({e.GetType().Name}: {e.Message})");
                over++;
                continue;
            }
            string budget = "";
            if (figure.Budget is double b)
            {
                bool ok = figure.LowerIsBetter ? value <= b : value >= b;
                string bound = (figure.LowerIsBetter ? "<= " : ">= ") + b.ToString(CultureInfo.InvariantCulture);
                budget = ok ? $"  [budget {bound}]" : $"  (over budget {b.ToString(CultureInfo.InvariantCulture)}) [budget {bound}]";
                over += ok ? 0 : 1;
            }
            Console.WriteLine($"{figure.Name}: {Format(value)} {figure.Unit}{budget}  -- {figure.Measures}");
        }
        return over == 0 ? 0 : 1;
    }

    /// <summary>
    /// For example 250.4 prints as 250, 12.3456 as 12.346 and 3 as 3.
    /// </summary>
    private static string Format(double v) =>
        Math.Abs(v) >= 100 || v == Math.Floor(v) ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);
}
