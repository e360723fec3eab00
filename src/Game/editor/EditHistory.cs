using Sources.Content;

namespace Sources.Editor;

/// <summary>One line of a level put in, taken out or replaced: what was there before and what is there after (null: no line).</summary>
public sealed record LineEdit(int Index, LevelLine? Before, LevelLine? After)
{
    /// <summary>Makes the edit on <paramref name="document"/>.</summary>
    public void Apply(LevelDocument document) => Swap(document, Before, After);

    /// <summary>Takes the edit back on <paramref name="document"/>.</summary>
    public void Revert(LevelDocument document) => Swap(document, After, Before);

    private void Swap(LevelDocument document, LevelLine? from, LevelLine? to)
    {
        switch (from, to)
        {
            case (null, { } line):
                document.Insert(Index, line);
                break;
            case ({ }, null):
                document.RemoveAt(Index);
                break;
            case ({ }, { } line):
                document.Replace(Index, line);
                break;
        }
    }
}

/// <summary>One change the maker made, as undo and redo take it: its line edits and what it is called ("Move", "Place Blocks/Ground").</summary>
public sealed record LevelChange(string Name, IReadOnlyList<LineEdit> Edits, int? SelectedAfter);

/// <summary>The changes made to a level, to be undone and redone in order; a new change forgets what was undone.</summary>
public sealed class EditHistory
{
    private readonly List<(LevelChange Change, int? SelectedBefore)> _done = [];
    private readonly List<(LevelChange Change, int? SelectedBefore)> _undone = [];

    /// <summary>True when there is a change to undo.</summary>
    public bool CanUndo => _done.Count > 0;

    /// <summary>True when there is an undone change to make again.</summary>
    public bool CanRedo => _undone.Count > 0;

    /// <summary>Makes <paramref name="change"/> on <paramref name="document"/> and remembers it.</summary>
    public void Do(LevelDocument document, LevelChange change, int? selectedBefore)
    {
        foreach (var edit in change.Edits)
        {
            edit.Apply(document);
        }
        _done.Add((change, selectedBefore));
        _undone.Clear();
    }

    /// <summary>Takes the last change back; the change and the selection before it, or null when there was none.</summary>
    public (LevelChange Change, int? Selected)? Undo(LevelDocument document)
    {
        if (_done.Count == 0)
        {
            return null;
        }
        var last = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        for (var i = last.Change.Edits.Count - 1; i >= 0; i--)
        {
            last.Change.Edits[i].Revert(document);
        }
        _undone.Add(last);
        return (last.Change, last.SelectedBefore);
    }

    /// <summary>Makes the last undone change again; it, or null when there was none.</summary>
    public LevelChange? Redo(LevelDocument document)
    {
        if (_undone.Count == 0)
        {
            return null;
        }
        var next = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        foreach (var edit in next.Change.Edits)
        {
            edit.Apply(document);
        }
        _done.Add(next);
        return next.Change;
    }
}
