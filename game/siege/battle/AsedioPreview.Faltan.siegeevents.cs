using System.Collections;
using System.Numerics;
using Engine;

// Stand-ins for members other parts of the battle own; each goes when its owner's branch lands.
public sealed partial class AsedioPreview
{
    public sealed partial class Enemigo
    {
        public float velocidad, velocidadBase; // until siegeloop lands
        public bool vuela, lejos, activo = true; // until siegeloop lands
        public int oleada, danoMuralla; // until siegeloop lands
        public Renderer? mallaCerca, mallaLejos; // until siegeloop lands
    }

    public struct Estorbo { public float x, z, r; } // until siegeloop lands

    public sealed class Torreta // until siegeloop lands
    {
        public Transform? cabeza;
        public LineRenderer? traza;
        public bool pesada, destruida;
        public float silenciadaHasta;
    }

    public List<Enemigo> enemigos = []; // until siegeloop lands
    public Enemigo? jefe; // until siegeloop lands
    public bool m_jefeDespertado; // until siegeloop lands
    public List<Estorbo> estorbos = []; // until siegeloop lands
    public List<Torreta> torretas = []; // until siegeloop lands
    public float m_sacudidaHasta; // until siegeloop lands
    public void Aviso(string texto, float segundos) { } // until siegeloop lands
    public void SacudirCamara(float segundos) { } // until siegeloop lands
    public void Herir(Enemigo e, Vector3 donde, int cuanto) { } // until siegeloop lands
    public void Chispear(Vector3 dondeMundo, float talla, float dura) { } // until siegeloop lands
    public static float DistanciaARayo(Ray rayo, Vector3 punto) => Vector3.Cross(rayo.Direction, punto - rayo.Origin).Length(); // until siegeloop lands
    public void ReproducirGeneral(string pos, string cual) { } // until siegeloop lands
    public IEnumerator AterrizarDefensa(Transform t, float x, float z) { yield break; } // until siegeloop lands
    public IEnumerator CaerDefensa(Transform raiz) { yield break; } // until siegeloop lands

    public Transform? camara; // until siegefield lands
    public List<(string nombre, float x, float z)> defensasPendientes = []; // until siegefield lands
    public SceneObject? Poner(string nombre, float x, float z, float giro, float escala, int detalle) => null; // until siegefield lands
    public SceneObject? PonerEn(string nombre, float x, float y, float z, float giro, float escala, int detalle) => null; // until siegefield lands
    public SceneObject? Disco(Transform padre, Vector3 dondeMundo, float diametro, Material m) => null; // until siegefield lands
    public SceneObject? Sombrear(SceneObject de, float diametro) => null; // until siegefield lands
    public static string MapearTipo(string tipoServidor) => "Mutante"; // until siegefield lands

    public AsedioSonido? sonido; // until siegefield lands
    public Mision? mision; // until siegeui lands
    public void MostrarAvisoMision(string texto, Color color) { } // until siegeui lands

    public sealed class Mision { public int id, muro; } // until siegeui lands
}

public sealed class AsedioSonido : Component // until siegeui lands
{
    public AudioClip? impacto;
    public void Rugido() { }
    public void Cristal() { }
    public void Sonar(AudioClip? clip, float volumen, float cada, float tonoMin, float tonoMax) { }
}

public static partial class AsedioMateriales
{
    public static Material Destello(float r, float g, float b, float a) => Material.Default; // until siegefield lands
}
