using Engine;

// Least forms of members other parts of the battle own, so the HUD, missions and sound build before they land.
public sealed partial class AsedioPreview
{
    public float fps; // until siegeloop lands
    public string m_aviso = ""; // until siegeloop lands
    public float m_avisoHasta; // until siegeloop lands
    public bool haApuntado; // until siegeloop lands

    public Texture2D? m_texturaGrietas; // until siegeevents lands
    public float m_grietasHasta, m_flashHasta; // until siegeevents lands
    public void AnimarPremio(SceneObject o, Color color) => Destroy(o, 1.2f); // until siegeevents lands
}
