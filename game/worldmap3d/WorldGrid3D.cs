using System.Numerics;
using XOL;

namespace XOL.Mapa3D;

/// <summary>
/// The three coordinate systems of the 3D map and which map cells cities take. Server cells (1200 × 1200 of 1.25 m)
/// are what every request and reply carries; map cells (375 × 375 of 4 m) are where cities stand; world positions
/// are metres from the terrain's corner <see cref="Origen"/>. Both grids span the same 1500 m, so a map cell holds
/// 3.2 server cells. All arithmetic is single precision, as the server's placement assumes.
/// </summary>
public sealed class WorldGrid3D
{
    public const int CeldasServidor = 1200;
    public const float LadoMundoM = 1500f;
    public const int CeldasCliente = 375;
    public const int Lado = 375;
    public const float MetrosPorCeldaServidor = 1.25f;
    public const float Celda = 4f;
    public const float FactorServidorACelda = 0.3125f;

    public static readonly Vector3 Origen = new(-791f, 0f, -669f);

    /// <summary>The grid of the open map; it keeps the last one after the map closes, until the next opening replaces it.</summary>
    public static WorldGrid3D? GridActivo { get => GameState.Current.Records<Mapa3DEstado>().GridActivo; set => GameState.Current.Records<Mapa3DEstado>().GridActivo = value; }

    readonly bool[,] _ocupada = new bool[Lado, Lado];

    /// <summary>The map cell that holds the centre of server cell <paramref name="s"/>.</summary>
    public static int ServidorACelda(int s) => (int)MathF.Floor((s + 0.5f) * 1.25f * 0.25f);

    /// <summary>The server cell that holds the lower corner of map cell <paramref name="c"/>.</summary>
    public static int CeldaAServidor(int c) => (int)MathF.Floor(c * 4f / 1.25f);

    /// <summary>The centre of a server cell.</summary>
    public static Vector3 ServidorAMundo(int sx, int sy) =>
        new(Origen.X + (sx + 0.5f) * MetrosPorCeldaServidor, Origen.Y, Origen.Z + (sy + 0.5f) * MetrosPorCeldaServidor);

    /// <summary>The map cell under a world position, not limited to the grid.</summary>
    public (int X, int Y) MundoACelda(Vector3 pos) =>
        ((int)MathF.Floor((pos.X - Origen.X) * 0.25f), (int)MathF.Floor((pos.Z - Origen.Z) * 0.25f));

    /// <summary>The centre of a map cell.</summary>
    public Vector3 CeldaAMundo(int x, int y) => new(Origen.X + (x + 0.5f) * Celda, Origen.Y, Origen.Z + (y + 0.5f) * Celda);

    /// <summary>The centre of the middle cell of a square footprint.</summary>
    public static Vector3 HuellaCentroAMundo(int cx, int cy, int tamCliente)
    {
        int h = (tamCliente - 1) / 2;
        return new(Origen.X + (cx + h + 0.5f) * Celda, Origen.Y, Origen.Z + (cy + h + 0.5f) * Celda);
    }

    public bool Dentro(int x, int y) => x >= 0 && x < Lado && y >= 0 && y < Lado;

    /// <summary>Whether every cell of the footprint lies inside the grid and is free; an empty footprint is free.</summary>
    public bool Libres(int x, int y, int ancho, int alto)
    {
        if (ancho <= 0 || alto <= 0) return true;
        for (int i = 0; i < ancho; i++)
            for (int j = 0; j < alto; j++)
            {
                int cx = x + i, cy = y + j;
                if (!Dentro(cx, cy) || _ocupada[cx, cy]) return false;
            }
        return true;
    }

    /// <summary>Takes the footprint's cells inside the grid; cells outside are ignored.</summary>
    public void Ocupar(int x, int y, int ancho, int alto) => Marcar(x, y, ancho, alto, true);

    /// <summary>Frees the footprint's cells inside the grid (shared cells are freed for every footprint).</summary>
    public void Liberar(int x, int y, int ancho, int alto) => Marcar(x, y, ancho, alto, false);

    void Marcar(int x, int y, int ancho, int alto, bool ocupada)
    {
        for (int i = 0; i < ancho; i++)
            for (int j = 0; j < alto; j++)
                if (Dentro(x + i, y + j)) _ocupada[x + i, y + j] = ocupada;
    }
}
