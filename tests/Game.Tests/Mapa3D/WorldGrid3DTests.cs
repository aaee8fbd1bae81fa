/*
 * Checks the arithmetic between the server's grid, 1200 cells a side of 1.25 world units, and the
 * 3D map's 375 cells of 4 units, both spanning 1500 units. Conversions are tested alone and as a
 * round trip, then world positions, then the taking and freeing of cells. Occupancy lives in a
 * grid instance, so the test of it builds its own.
 */
using System.Numerics;
using XOL.Mapa3D;

namespace Game.Tests.Mapa3D;

public class WorldGrid3DTests
{
    /// <summary>
    /// A server cell belongs to the map cell that holds its centre: cell 3 is centred at 3.5 * 1.25
    /// = 4.375, past the first 4 units, so it gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(599, 187)]
    [InlineData(600, 187)]
    [InlineData(1199, 374)]
    public void Server_cell_to_map_cell(int s, int c) => Assert.Equal(c, WorldGrid3D.ServidorACelda(s));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    [InlineData(3, 9)]
    [InlineData(187, 598)]
    [InlineData(95, 304)]
    [InlineData(374, 1196)]
    public void Map_cell_to_server_cell(int c, int s) => Assert.Equal(s, WorldGrid3D.CeldaAServidor(c));

    [Fact]
    public void Every_map_cell_gets_three_or_four_server_cells_and_the_round_trip_moves_cells_3_and_4_mod_5_back_by_one()
    {
        var porCelda = Enumerable.Range(0, 1200).GroupBy(WorldGrid3D.ServidorACelda).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(375, porCelda.Count);
        Assert.All(porCelda.Values, n => Assert.InRange(n, 3, 4));
        int movidas = 0;
        for (int c = 0; c < 375; c++)
        {
            // The way back keeps the whole part of c * 3.2, so c = 3 gives 9, whose centre at
            // 11.875 still lies in map cell 2.
            int vuelta = WorldGrid3D.ServidorACelda(WorldGrid3D.CeldaAServidor(c));
            Assert.Equal(c % 5 is 3 or 4 ? c - 1 : c, vuelta);
            if (vuelta != c) movidas++;
        }
        Assert.Equal(150, movidas);
    }

    [Fact]
    public void World_positions_are_cell_centres_from_the_corner_and_west_of_it_is_negative()
    {
        // A point 0.1 west of the corner must give -1, so the division rounds down, not towards
        // zero.
        var g = new WorldGrid3D();
        Assert.Equal(new Vector3(-791f + 0.625f, 0, -669f + 0.625f), WorldGrid3D.ServidorAMundo(0, 0));
        Assert.Equal(new Vector3(-791f + 2f, 0, -669f + 6f), g.CeldaAMundo(0, 1));
        Assert.Equal((-1, 0), g.MundoACelda(WorldGrid3D.Origen + new Vector3(-0.1f, 0, 0.1f)));
        Assert.Equal((374, 374), g.MundoACelda(WorldGrid3D.Origen + new Vector3(1499.9f, 0, 1499.9f)));
        Assert.Equal(g.CeldaAMundo(11, 11), WorldGrid3D.HuellaCentroAMundo(10, 10, 3));
    }

    [Fact]
    public void Footprints_are_free_only_inside_the_grid_and_taking_and_freeing_ignore_cells_outside()
    {
        // A footprint of zero width covers no cell, so it counts as free even over the taken
        // corner.
        var g = new WorldGrid3D();
        Assert.True(g.Libres(373, 0, 2, 2));
        Assert.False(g.Libres(374, 0, 2, 2));
        Assert.False(g.Libres(-1, 0, 2, 2));
        g.Ocupar(374, 374, 2, 2);
        Assert.False(g.Libres(374, 374, 1, 1));
        Assert.True(g.Libres(373, 373, 1, 1));
        Assert.True(g.Libres(373, 374, 1, 1));
        Assert.True(g.Libres(374, 374, 0, 5));

        g.Ocupar(10, 10, 2, 2);
        g.Ocupar(11, 11, 2, 2);
        Assert.False(g.Libres(9, 9, 2, 2));
        g.Liberar(11, 11, 2, 2);   // frees the shared cell (11, 11) for both
        Assert.True(g.Libres(11, 11, 1, 1));
        Assert.False(g.Libres(10, 10, 1, 1));
    }
}
