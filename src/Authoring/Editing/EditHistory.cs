namespace OreIsles.Game.Authoring.Editing;

/// <summary>
/// Every state a scene has been in while it is edited, each as the scene file's text, with the
/// change that led to it. Undo and redo move a cursor; a new change drops the states ahead of the
/// cursor. Whole states rather than inverse commands, so that anything the editor can do, authoring
/// operations included, undoes exactly.
/// </summary>
public sealed class EditHistory
{
    private readonly List<(string Label, string Text)> states = new();
    private readonly int limit;
    private int cursor;
    private int saved;

    /// <param name="initial">The scene as it was opened (or last saved).</param>
    /// <param name="limit">States kept; the oldest are dropped past it.</param>
    public EditHistory(string initial, int limit = 200)
    {
        if (limit < 2) throw new ArgumentOutOfRangeException(nameof(limit), limit, "keep at least two states");
        this.limit = limit;
        states.Add(("open", initial));
    }

    /// <summary>The scene's text now.</summary>
    public string Current => states[cursor].Text;

    public bool CanUndo => cursor > 0;
    public bool CanRedo => cursor < states.Count - 1;

    /// <summary>What an undo would take back, or null.</summary>
    public string? UndoLabel => CanUndo ? states[cursor].Label : null;

    /// <summary>What a redo would do again, or null.</summary>
    public string? RedoLabel => CanRedo ? states[cursor + 1].Label : null;

    /// <summary>True when the current state is not the one last saved (or opened).</summary>
    public bool IsDirty => cursor != saved;

    /// <summary>States that can be undone.</summary>
    public int UndoDepth => cursor;

    /// <summary>Records the scene after a change. Returns false (and records nothing) when the text
    /// is the same as before: a change that changed nothing is not worth an undo step.</summary>
    public bool Record(string label, string text)
    {
        if (text == Current) return false;
        if (cursor < states.Count - 1)
        {
            if (saved > cursor) saved = -1;   // the saved state is no longer reachable
            states.RemoveRange(cursor + 1, states.Count - cursor - 1);
        }
        states.Add((label, text));
        cursor++;
        if (states.Count > limit)
        {
            states.RemoveAt(0);
            cursor--;
            saved = saved > 0 ? saved - 1 : -1;
        }
        return true;
    }

    /// <summary>Steps back; returns the text to show, or null when there is nothing to undo.</summary>
    public string? Undo()
    {
        if (!CanUndo) return null;
        cursor--;
        return Current;
    }

    /// <summary>Steps forward again; returns the text to show, or null when there is nothing to redo.</summary>
    public string? Redo()
    {
        if (!CanRedo) return null;
        cursor++;
        return Current;
    }

    /// <summary>The current state is what the file now holds.</summary>
    public void MarkSaved() => saved = cursor;
}
