/// <summary>The path mesh tool's inspector state; the fold-out list grows when asked for the entry after its last.</summary>
public sealed class PathObjectEditorData
{
    public sealed class Plegados
    {
        readonly List<bool> lista = [];

        public int Count => lista.Count;

        /// <summary>
        /// Reading can also write: with Count 2, index 2 appends false and makes it 3, while index
        /// 3 throws, so entries must be reached in order.
        /// </summary>
        public bool this[int i]
        {
            get
            {
                if (i == lista.Count) lista.Add(false);
                return lista[i];
            }
            set
            {
                if (i == lista.Count) lista.Add(value);
                else lista[i] = value;
            }
        }
    }

    public Plegados foldOutSegmentDataInInspector = new();
    /// <summary>
    /// Holds the strings ChangeExtrusionAxis accepts, in the order of the ExtrusionAxis values.
    /// </summary>
    public string[] extrusionAxisArray = ["Z", "X"];
    public int extrudeAlongAxisComboBoxSelectionIndex;
    public bool ExtrudeAlongAxisCB;
    public bool displaySegmentNumbers = true;
    public bool updateMeshContinuously;
    public bool drawNormals, drawTangents, drawBinormals;
    public int straightenSegmentIndex;

    public PathObjectEditorData(int segmentos = 0)
    {
        // Counting up from zero makes each index equal to Count, so every assignment appends.
        for (int i = 0; i < segmentos; i++) foldOutSegmentDataInInspector[i] = false;
    }
}
