/*
 * Plans routes with GridRoute over a NavGrid whose wall leaves one gap, checking that a reserved
 * route plans without allocating and that a reserve made for a smaller grid does not cut a longer
 * way short.
 */
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.Tests.World;

public sealed class GridRouteTests
{
    // A 20 x 20 square with a wall across the middle and a gap at its east end.
    private static NavGrid WalledSquare(float size = 20f)
    {
        // Cells are 0.5 wide, so a size of 20 gives 40 cells a side. The wall stops 3 short of the
        // east edge, leaving a gap from X 17 to 20.
        var grid = new NavGrid(new GroundRect(0f, 0f, size, size), 0.5f);
        var walkable = new List<GroundRect> { new(0f, 0f, size, size) };
        grid.Build(walkable, new[] { new GroundRect(0f, 9.5f, size - 3f, 10.5f) }, 0f);
        return grid;
    }

    [Fact]
    public void A_route_reserved_with_its_grid_plans_round_the_wall_without_allocating()
    {
        var grid = WalledSquare();
        var route = new GridRoute();
        route.Reserve(grid);

        // Measured after Reserve, which is where the buffers may be allocated.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = route.Plan(grid, new Vector3(2f, 0f, 2f), new Vector3(2f, 0f, 18f), now: 0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(found);
        Assert.Equal(0, allocated);

        // The way goes through the gap at the east end.
        var furthestEast = 0f;
        for (var i = 0; i < route.Count; i++)
        {
            furthestEast = MathF.Max(furthestEast, route.Point(i, 0f).X);
        }

        Assert.InRange(furthestEast, 17f, 20f);
    }

    [Fact]
    public void A_larger_grid_after_the_reserve_still_plans_its_whole_way()
    {
        var route = new GridRoute();
        // Reserved for a side of 10 but planned on one of 40, so the route has to outgrow its
        // reserve.
        route.Reserve(WalledSquare(10f));
        var grid = WalledSquare(40f);

        Assert.True(route.Plan(grid, new Vector3(2f, 0f, 2f), new Vector3(30f, 0f, 38f), now: 0));
        var end = route.Point(route.Count - 1, 0f);
        Assert.InRange(Vector3.Distance(end, new Vector3(30f, 0f, 38f)), 0f, 0.5f);
    }
}
