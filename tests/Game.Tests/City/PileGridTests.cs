/*
 * Checks how PileGrid turns a pad's size and the item spacing into columns and rows, and an item's
 * index into a place in the pile. Fit makes the grid, Cell splits an index into column, row and
 * floor, and CellPosition turns that into an offset from the pad's centre, with a floor height
 * that depends on the currency.
 */
using System.Numerics;
using DravikCity.Game.City;

namespace DravikCity.Game.Tests.City;

public sealed class PileGridTests
{
    /// <summary>
    /// The expected counts are the whole spacings that fit, less one, and at least 1: 3.3 / 0.9
    /// holds three, so 2 columns; 3.3 / 0.4 holds eight, so 7 rows.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 3.3f, 0.9f, 0.4f, 2, 7)] // a building's pad
    [InlineData(4.0f, 1.8f, 0.9f, 0.4f, 3, 3)]
    [InlineData(4.0f, 1.3f, 0.9f, 0.4f, 3, 2)]
    [InlineData(1.7f, 0.7f, 0.9f, 0.4f, 1, 1)] // under two cells wide: one cell, where the items pile up in floors
    [InlineData(0.5f, 0.2f, 0.9f, 0.4f, 1, 1)] // smaller than one cell
    [InlineData(3.3f, 3.3f, 0f, 0.4f, PileGrid.MaxCellsAlong, 7)] // no spacing: capped, not an endless row
    [InlineData(3.3f, 3.3f, -0.5f, 0.4f, 1, 7)] // a negative spacing
    [InlineData(3.3f, 3.3f, 0.9f, -0.4f, 2, 1)]
    public void Fits_columns_and_rows_to_the_pad(float w, float h, float xs, float ys, int columns, int rows)
    {
        var grid = PileGrid.Fit(w, h, xs, ys);

        Assert.Equal(columns, grid.ColumnLength);
        Assert.Equal(rows, grid.RowLength);
    }

    /// <summary>
    /// Columns fill first, then rows, then floors. Index 8 is column 2, row 2, so x is +0.9 and y
    /// is -0.4, because rows run towards negative y.
    /// </summary>
    [Theory]
    [InlineData(0, -0.9f, 0.4f, 0.1f)]
    [InlineData(1, 0f, 0.4f, 0.1f)]
    [InlineData(2, 0.9f, 0.4f, 0.1f)]
    [InlineData(3, -0.9f, 0f, 0.1f)]
    [InlineData(8, 0.9f, -0.4f, 0.1f)]
    [InlineData(9, -0.9f, 0.4f, 0.3f)] // the tenth item starts the second floor, 0.2 higher
    [InlineData(20, 0.9f, 0.4f, 0.5f)]
    public void Lays_a_three_by_three_grid_centred_on_the_pad_floor_by_floor(int index, float x, float y, float z)
    {
        var grid = PileGrid.Fit(4.0f, 1.8f, 0.9f, 0.4f);

        AssertNear(new Vector3(x, y, z), grid.CellPosition(index, CollectableCurrencyType.money));
    }

    /// <summary>
    /// Items sit half a floor up: 0.1 then 0.3 for floors of 0.2, and 0.2 then 0.6 for floors of
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(CollectableCurrencyType.money, 0.1f, 0.3f)]
    [InlineData(CollectableCurrencyType.hotdog, 0.1f, 0.3f)]
    [InlineData(CollectableCurrencyType.diamond, 0.2f, 0.6f)]
    public void Diamonds_pile_in_taller_floors(CollectableCurrencyType type, float firstFloor, float secondFloor)
    {
        var grid = PileGrid.Fit(4.0f, 1.8f, 0.9f, 0.4f);

        Assert.Equal(firstFloor, grid.CellPosition(0, type).Z, 4);
        Assert.Equal(secondFloor, grid.CellPosition(9, type).Z, 4);
    }

    [Fact]
    public void A_pad_too_narrow_for_two_cells_piles_its_items_in_one_column_and_then_in_floors()
    {
        var grid = PileGrid.Fit(1.5f, 3.3f, 0.9f, 0.4f);

        // With one column of seven rows, index 5 is still on the ground floor and index 7 is the
        // first item of the next one.
        Assert.Equal((0, 5, 0), grid.Cell(5));
        Assert.Equal((0, 0, 1), grid.Cell(7));
        Assert.Equal(0f, grid.CellPosition(5, CollectableCurrencyType.money).X, 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
