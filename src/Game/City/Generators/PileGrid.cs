using System.Numerics;

namespace DravikCity.Game.City;

/// <summary>
/// Where the items of a generator pad lie: a grid of cells across (columns) and along (rows) the pad, centred on it,
/// filled floor by floor. Positions are in the pad's local space, whose z points up out of the pad.
/// </summary>
public readonly struct PileGrid
{
    private const int MaxCell = 999_999;

    /// <summary>Most cells across or along a pad; more would only spread a pile far beyond any pad.</summary>
    public const int MaxCellsAlong = 64;

    public PileGrid(float xSpace, float ySpace, int columnLength, int rowLength)
    {
        XSpace = xSpace;
        YSpace = ySpace;
        ColumnLength = columnLength;
        RowLength = rowLength;
        XStart = xSpace * (1f - columnLength) / 2f;
        YStart = ySpace * (rowLength - 1f) / 2f;
    }

    public float XSpace { get; }

    public float YSpace { get; }

    public int ColumnLength { get; }

    public int RowLength { get; }

    public float XStart { get; }

    public float YStart { get; }

    /// <summary>Fits the grid to a pad of the given size with the given cell spacing.</summary>
    public static PileGrid Fit(float padWidth, float padHeight, float xSpace, float ySpace) =>
        new(xSpace, ySpace, CellsAlong(padWidth, xSpace), CellsAlong(padHeight, ySpace));

    /// <summary>Height of the first floor and of each further floor: diamonds are taller than notes and hot dogs.</summary>
    public static (float Start, float Space) FloorSpacing(CollectableCurrencyType type) =>
        type == CollectableCurrencyType.diamond ? (0.2f, 0.4f) : (0.1f, 0.2f);

    /// <summary>Local position of the item with the given index (0 is the first laid).</summary>
    public Vector3 CellPosition(int index, CollectableCurrencyType type)
    {
        var (column, row, floor) = Cell(index);
        var (zStart, zSpace) = FloorSpacing(type);
        return new Vector3(XStart + XSpace * column, YStart - YSpace * row, zStart + zSpace * floor);
    }

    /// <summary>Column, row and floor of the item with the given index.</summary>
    public (int Column, int Row, int Floor) Cell(int index)
    {
        long perFloor = (long)ColumnLength * RowLength;
        long floor;
        long cell;
        if (perFloor == 0)
        {
            floor = 0;
            cell = index;
        }
        else
        {
            floor = index / perFloor;
            cell = index % perFloor;
        }

        cell = Math.Clamp(cell, 0, MaxCell);
        int column;
        int row;
        if (ColumnLength == 0)
        {
            column = (int)cell;
            row = 0;
        }
        else
        {
            column = (int)(cell % ColumnLength);
            row = (int)(cell / ColumnLength);
        }

        return (column, row, (int)floor);
    }

    // A pad too small for two cells still gets one (its items pile up in floors there instead of running off the pad
    // in a line), and a spacing of zero or less no endless row: the count stays between 1 and the cap.
    private static int CellsAlong(float size, float space)
    {
        var quotient = (size - space) / space;
        if (float.IsNaN(quotient) || quotient <= 0)
        {
            return 1;
        }

        if (quotient >= MaxCellsAlong + 1)
        {
            return MaxCellsAlong;
        }

        var cells = (long)MathF.Ceiling(quotient) - 1;
        return (int)Math.Clamp(cells, 1, MaxCellsAlong);
    }
}
