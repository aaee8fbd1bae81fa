using Engine;

// Least forms of members other parts of the battle own, so the HUD, missions and sound build before they land.
public sealed partial class AsedioPreview
{
    public sealed partial class Enemigo
    {
        public float velocidad, velocidadBase; // until siegeloop lands
        public bool activo = true; // until siegeloop lands
        public int oleada; // until siegeloop lands
    }

    public List<Enemigo> enemigos = []; // until siegeloop lands
    public Enemigo? jefe; // until siegeloop lands
    public int m_oleadaActual, m_enemigosActivos; // until siegeloop lands
    public bool m_jefeDespertado; // until siegeloop lands
    public float fps; // until siegeloop lands
    public string m_aviso = ""; // until siegeloop lands
    public float m_avisoHasta; // until siegeloop lands
    public bool haApuntado; // until siegeloop lands

    public Sprite? retratoJefe; // until siegefield lands
    public SceneObject? canonRaiz; // until siegefield lands

    public Texture2D? m_texturaGrietas; // until siegeevents lands
    public float m_grietasHasta, m_flashHasta; // until siegeevents lands
    public void SpawnearRefuerzo() { } // until siegeevents lands
    public void AnimarPremio(SceneObject o, Color color) => Destroy(o, 1.2f); // until siegeevents lands
}
