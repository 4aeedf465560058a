/*
 * Walks BoardHistory over small hand-made boards: Record takes the board before and after an edit,
 * while Undo and Redo take the board now shown and return the one to show instead, with null from
 * Undo once nothing is left.
 */
using IronConvoy.Game.Builder.Editor;

namespace IronConvoy.Game.Tests.Builder;

public class BoardHistoryTests
{
    private static string?[] Board(params string?[] tiles) => tiles;

    [Fact]
    public void Undo_and_redo_walk_the_edits_and_a_new_edit_ends_what_could_be_redone()
    {
        var h = new BoardHistory();
        string?[] a = Board(null, null), b = Board("X", null), c = Board("X", "Y");
        h.Record(a, b);
        // Nothing changed here, so no step may be kept: the second undo below must reach a, not b
        // again.
        h.Record(b, b);
        h.Record(b, c);
        Assert.Equal(b, h.Undo(c));
        Assert.Equal(a, h.Undo(b));
        Assert.Null(h.Undo(a));
        Assert.Equal(b, h.Redo(a));
        h.Record(b, Board(null, "Z"));
        Assert.False(h.CanRedo);
        Assert.Equal(b, h.Undo(Board(null, "Z")));
    }

    [Fact]
    public void Only_the_last_edits_are_kept()
    {
        var h = new BoardHistory();
        for (int i = 0; i < BoardHistory.Depth + 5; i++)
        {
            h.Record(Board(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Board("after"));
        }
        int undone = 0;
        string?[] last = Board("after");
        while (h.Undo(last) is { } back)
        {
            last = back;
            undone++;
        }
        Assert.Equal(BoardHistory.Depth, undone);
        // The five oldest boards, "0" to "4", were dropped.
        Assert.Equal("5", last[0]);
    }
}
