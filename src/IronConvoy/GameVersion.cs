using System.Reflection;

namespace IronConvoy;

/// <summary>The game's version as <c>--version</c>, the crash report and the log give it.</summary>
public static class GameVersion
{
    /// <summary>The release and the commit it was built from, as "1.0.0 (fb873cf)"; the release alone when no commit was stamped.</summary>
    public static string Text { get; } = Describe(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "0.0.0");

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string Line => "Iron Convoy " + Text;

    /// <summary>"1.0.0+&lt;full commit&gt;" as "1.0.0 (&lt;first seven&gt;)".</summary>
    internal static string Describe(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return informational;
        }
        string commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}
