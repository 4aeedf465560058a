using System.CommandLine;
using System.CommandLine.Parsing;
using IronConvoy.Engine;

namespace IronConvoy;

public static class Program
{
    public static int Main(string[] args)
    {
        // A fault on another thread would otherwise abort the process with a core dump and a code nobody documents.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Exception error = e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString());
            string? folder = Log.FilePath is string log ? Path.GetDirectoryName(log) : null;
            ReportInternalError(error, folder != null ? CrashReport.Write(folder, error, options: null) : null);
            Environment.Exit(ExitCodes.InternalError);
        };
        return Run(args, GameApp.Run);
    }

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="app"/>; every way out has its own exit code.</summary>
    internal static int Run(string[] args, Func<LaunchOptions, int> app)
    {
        try
        {
            var definition = new LaunchOptions.Definition();
            RootCommand root = definition.CreateRoot();
            int exitCode = ExitCodes.Done;
            root.SetAction(result =>
            {
                exitCode = app(definition.From(result));
                return exitCode;
            });
            ParseResult parsed = root.Parse(args);
            if (parsed.Errors.Count > 0)
            {
                // What is wrong, and where to look; the full help would bury the line that matters.
                foreach (ParseError error in parsed.Errors)
                {
                    Console.Error.WriteLine(error.Message);
                    if (error.SymbolResult is OptionResult { Option: Option option } && !error.Message.Contains(" wants ", StringComparison.Ordinal)
                        && definition.Wants.TryGetValue(option.Name, out string? wants))
                    {
                        Console.Error.WriteLine($"{option.Name} wants {wants}");
                    }
                }
                Console.Error.WriteLine("run with --help to see the options");
                return ExitCodes.BadCommandLine;
            }
            int invoked = parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
            return invoked != 0 ? invoked : exitCode;
        }
        catch (Exception e)
        {
            return ReportInternalError(e);
        }
    }

    /// <summary>
    /// One line on the error stream naming the fault and where its details are (the crash report when one was
    /// written); the whole exception goes to the log file when one is open.
    /// </summary>
    internal static int ReportInternalError(Exception e, string? crashReport = null)
    {
        string? file = Log.FilePath;
        if (file != null)
        {
            Log.ToFile($"internal error: {e}");
        }
        string where = crashReport != null ? $" (crash report: {crashReport})" : file != null ? $" (details in {file})" : string.Empty;
        try
        {
            Console.Error.WriteLine($"internal error: {e.GetType().FullName}: {FirstLine(e.Message)}{where}");
            Console.Error.Flush();
        }
        catch (IOException)
        {
            // Nowhere left to say it; the exit code still tells.
        }
        return ExitCodes.InternalError;
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
