using System.Numerics;
using Sources.Content;

namespace Mumo.Server;

/// <summary>
/// The shapes of one kind near each part of a level, in square cells across the ground: a step of
/// the hero within one cell is tested only against the shapes whose surroundings reach into that
/// cell, always in the shapes' own order. A step across cells is tested against all of them.
/// </summary>
internal sealed class ShapeCells
{
    // Cells across the level's longer side at most, and the smallest cell, in units.
    private const int MostCellsAcross = 64;
    private const float SmallestCell = 8f;

    private readonly LevelBox[] _around;
    private readonly int[] _all;
    private readonly int[][] _cells;
    private readonly Vector2 _origin;
    private readonly float _size;
    private readonly int _columns;
    private readonly int _rows;

    private ShapeCells(LevelBox[] around)
    {
        _around = around;
        _all = [.. Enumerable.Range(0, around.Length)];
        if (around.Length == 0)
        {
            (_cells, _size) = ([], 1f);
            return;
        }
        var min = new Vector2(around.Min(b => b.Min.X), around.Min(b => b.Min.Z));
        var max = new Vector2(around.Max(b => b.Max.X), around.Max(b => b.Max.Z));
        _origin = min;
        _size = MathF.Max(SmallestCell, MathF.Max(max.X - min.X, max.Y - min.Y) / MostCellsAcross);
        (_columns, _rows) = (Cell(max.X - min.X) + 1, Cell(max.Y - min.Y) + 1);
        var cells = new List<int>[_columns * _rows];
        for (var i = 0; i < around.Length; i++)
        {
            for (var row = Cell(around[i].Min.Z - min.Y); row <= Cell(around[i].Max.Z - min.Y); row++)
            {
                for (var column = Cell(around[i].Min.X - min.X); column <= Cell(around[i].Max.X - min.X); column++)
                {
                    (cells[(row * _columns) + column] ??= []).Add(i);
                }
            }
        }
        _cells = [.. cells.Select(c => c is null ? [] : c.ToArray())];
    }

    /// <summary>The shapes' cells, each shape's surroundings its box grown by <paramref name="reach"/>: the most any test of a step reaches from it.</summary>
    public static ShapeCells Of<T>(IReadOnlyList<T> shapes, Func<T, LevelBox> box, float reach)
    {
        var around = new LevelBox[shapes.Count];
        for (var i = 0; i < around.Length; i++)
        {
            around[i] = box(shapes[i]).Grown(reach);
        }
        return new ShapeCells(around);
    }

    /// <summary>The shapes, in their order, whose cells a step from <paramref name="from"/> to <paramref name="to"/> may meet (perhaps more).</summary>
    public ReadOnlySpan<int> Near(Vector3 from, Vector3 to)
    {
        if (_cells.Length == 0)
        {
            return [];
        }
        if (!(float.IsFinite(from.X) && float.IsFinite(from.Z) && float.IsFinite(to.X) && float.IsFinite(to.Z)))
        {
            return _all;
        }
        var (column, lastColumn) = (Cell(MathF.Min(from.X, to.X) - _origin.X), Cell(MathF.Max(from.X, to.X) - _origin.X));
        var (row, lastRow) = (Cell(MathF.Min(from.Z, to.Z) - _origin.Y), Cell(MathF.Max(from.Z, to.Z) - _origin.Y));
        if (lastColumn < 0 || lastRow < 0 || column >= _columns || row >= _rows)
        {
            // Wholly beside the level's shapes.
            return [];
        }
        return column == lastColumn && row == lastRow ? _cells[(row * _columns) + column] : _all;
    }

    /// <summary>True when some part of the step from <paramref name="from"/> to <paramref name="to"/> may lie in the surroundings of shape <paramref name="shape"/>.</summary>
    public bool Reaches(int shape, Vector3 from, Vector3 to)
    {
        ref readonly var around = ref _around[shape];
        return MathF.Max(from.X, to.X) >= around.Min.X && MathF.Min(from.X, to.X) <= around.Max.X
            && MathF.Max(from.Y, to.Y) >= around.Min.Y && MathF.Min(from.Y, to.Y) <= around.Max.Y
            && MathF.Max(from.Z, to.Z) >= around.Min.Z && MathF.Min(from.Z, to.Z) <= around.Max.Z;
    }

    // The cell an offset from the origin falls in (-1 before the first; far ones kept within int).
    private int Cell(float offset) => (int)MathF.Floor(MathF.Max(-1f, MathF.Min(offset / _size, int.MaxValue / 2)));
}
