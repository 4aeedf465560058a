namespace IronConvoy.Game.Builder.Editor;

/// <summary>
/// Undo and redo of board edits: each edit records the board as it stood before (one entry per tile, null for an
/// empty one). A new edit clears what could be redone. Plain C#, so it is tested without a screen.
/// </summary>
public sealed class BoardHistory
{
    /// <summary>How many edits can be undone; the oldest goes first.</summary>
    public const int Depth = 200;

    private readonly LinkedList<string?[]> _undo = new();
    private readonly Stack<string?[]> _redo = new();

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Records <paramref name="before"/>, the board before an edit; an edit that changed nothing is not kept.</summary>
    public void Record(string?[] before, string?[] after)
    {
        if (before.AsSpan().SequenceEqual(after))
        {
            return;
        }
        _undo.AddLast((string?[])before.Clone());
        if (_undo.Count > Depth)
        {
            _undo.RemoveFirst();
        }
        _redo.Clear();
    }

    /// <summary>The board to go back to from <paramref name="current"/>, or null when there is nothing to undo.</summary>
    public string?[]? Undo(string?[] current)
    {
        if (_undo.Last is not { } last)
        {
            return null;
        }
        _undo.RemoveLast();
        _redo.Push((string?[])current.Clone());
        return last.Value;
    }

    /// <summary>The board to go forward to from <paramref name="current"/>, or null when there is nothing to redo.</summary>
    public string?[]? Redo(string?[] current)
    {
        if (!_redo.TryPop(out string?[]? next))
        {
            return null;
        }
        _undo.AddLast((string?[])current.Clone());
        return next;
    }
}
