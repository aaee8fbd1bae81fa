using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

// Least forms of the members the battle loop uses from the other parts of the battle.
public sealed partial class AsedioPreview
{
    // until siegefield lands
    public SceneObject? mira, camara, canonRaiz;
    // until siegefield lands
    public Camera? camaraAsedio;
    // until siegefield lands
    public Vector3 camaraEnReposo, puntoMira, cabezaEnReposo;
    // until siegefield lands
    public Transform? cabezaCanon, bocaCanon;
    // until siegefield lands
    public List<Bala> balas = [];
    // until siegefield lands
    public List<Casquillo> casquillos = [];
    // until siegefield lands
    public List<Numero> numeros = [];
    // until siegefield lands
    public List<Chispa> chispas = [];
    // until siegefield lands
    public List<Torreta> torretas = [];
    // until siegefield lands
    public List<Renderer> balizas = [];
    // until siegefield lands
    public List<Estorbo> estorbos = [];
    // until siegefield lands
    public List<(string nombre, float x, float z)> defensasPendientes = [];
    // until siegefield lands
    public Enemigo? jefe;
    // until siegefield lands
    public bool jefeAnimado;
    // until siegefield lands
    public List<Enemigo> enemigos = [];
    // until siegefield lands
    public List<Canvas> lienzos = [];
    // until siegefield lands
    public SceneObject? PonerEn(string nombre, float x, float y, float z, float giro, float escala, int detalle) => null;
    // until siegefield lands
    static Material? Destello(float r, float g, float b, float a) => null;

    // until siegeui lands
    public AsedioSonido? sonido;
    // until siegeui lands
    public Mision? mision;
    // until siegeui lands
    public sealed class Mision
    {
        public int id, bajas;
        public bool jefe;
        public float torretas = 1f;
    }
    // until siegeui lands
    public void ActualizarMisionAsedio(float dt) { }

    // until siegeevents lands
    public sealed class MejoraTemporal
    {
        public SceneObject? transform;
    }
    // until siegeevents lands
    public sealed class Barricada
    {
        public SceneObject? t;
        public float vida;
        public bool viva;
    }
    // until siegeevents lands
    public List<MejoraTemporal> mejorasActivas = [];
    // until siegeevents lands
    public List<Barricada> barricadas = [];
    // until siegeevents lands
    public float boostCadenciaHasta;
    // until siegeevents lands
    public void ActualizarAtaqueJefe(float dt) { }
    // until siegeevents lands
    public IEnumerator SecuenciaNidificador() { yield break; }
    // until siegeevents lands
    public IEnumerator EventoNidificadorRandom() { yield break; }
    // until siegeevents lands
    public void GenerarMejoraTemporal() { }
    // until siegeevents lands
    public void ActualizarMejorasTemporales(float dt) { }
    // until siegeevents lands
    public void ActualizarBarricadas(float dt) { }
    // until siegeevents lands
    public void ActualizarTrampas(float dt) { }
    // until siegeevents lands
    public void RecogerMejora(Ray rayo) { }
    // until siegeevents lands
    public void SpawnearRefuerzo() { }
}

// until siegeui lands
public sealed class AsedioSonido : Component
{
    public float rafagaHasta;
    public void DisparoTorreta() { }
    public void Impacto() { }
    public void Casquillo() { }
    public void Caida() { }
    public void Rugido() { }
    public void DisparoCanon() { }
}
