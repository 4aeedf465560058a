/*
 * Cuts out the text between two marker characters: "base(12)" with '(' and ')' gives "12".
 */
namespace IronConvoy.Game.Builder.Panels;

// Stand-in until the store's getValueBetweenChar is on main.
internal static class SlotText
{
    public static string Between(char first, char second, string text)
    {
        int a = Math.Max(0, text.IndexOf(first, StringComparison.Ordinal));
        // An absent marker counts as index 0, so a missing or earlier second one yields an empty
        // string.
        int b = Math.Max(0, text.IndexOf(second, StringComparison.Ordinal));
        int length = b - a - 1;
        return a + 1 > text.Length || length <= 0 ? string.Empty : text.Substring(a + 1, Math.Min(length, text.Length - a - 1));
    }
}
