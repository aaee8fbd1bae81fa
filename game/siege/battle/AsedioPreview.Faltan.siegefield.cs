using System.Numerics;
using Engine;
using Engine.UI;

// Least forms of what the battle loop, the defences, the events and the battle's sound and missions declare,
// for the battlefield to build against until they land.
public sealed partial class AsedioPreview
{
    // until siegeloop lands
    public sealed partial class Enemigo
    {
        public float velocidad, velocidadBase;
        public bool vuela, lejos, activo;
        public int oleada;
        public int danoMuralla;
        public Renderer? mallaCerca, mallaLejos;
    }

    // until siegeloop lands
    public struct Estorbo
    {
        public float x, z, r;
        public Estorbo(float x, float z, float r) { this.x = x; this.z = z; this.r = r; }
    }

    // until siegeloop lands
    public sealed class Torreta
    {
        public Transform? cabeza, boca, tubo;
        public Quaternion tuboBase = Quaternion.Identity;
        public LineRenderer? traza;
        public float proximo, cadencia;
        public bool pesada;
    }

    // until siegeloop lands
    public sealed class Bala { public LineRenderer? l; }

    // until siegeloop lands
    public sealed class Casquillo { public Transform? t; }

    // until siegeloop lands
    public sealed class Numero { public WorldText? tm; }

    // until siegeloop lands
    public sealed class Chispa { public Transform? t; public Renderer? r; }

    // until siegeloop lands
    public void MontarEquipo() { }

    // until siegeevents lands
    public void SpawnearRefuerzo() { if (defensasPendientes.Count > 0) defensasPendientes.RemoveAt(0); }
}
