/*
 * Rearranges, renames, disables and reports on the objects of one tree. Llamados finds them by
 * exact name for the operations that target a single title, while DosNiveles serves the reports on
 * the top levels. Both look only within this object's tree, so whatever Start or a later call
 * moves to the root is missed by later searches. Renames likewise change what the next search
 * finds.
 */
using Engine;

/// <summary>
/// A shelf of books laid out as a scene tree, with operations that rearrange it; at start the children of its
/// "GameDevelopment" child become root objects. Searches include the object itself.
/// </summary>
public sealed class Library : Component
{
    protected override void Start() => DetachChildFromGameDev();

    IEnumerable<Transform> Todos() => GetComponentsInChildren<Transform>(true);

    /// <summary>
    /// The list is complete before the caller acts, so callers may rename or reparent what they get
    /// while looping.
    /// </summary>
    IEnumerable<Transform> Llamados(string nombre) => Todos().Where(t => t.SceneObject.Name == nombre).ToList();

    static void ARaiz(Transform t) => t.SetParent(null, true);

    public void DetachChildFromGameDev()
    {
        var dev = Transform.Find("GameDevelopment");
        if (dev == null) return;
        // ToList copies the children first, because ARaiz changes the collection being walked.
        foreach (var h in dev.Children.ToList()) ARaiz(h);
    }

    public void DetachAllChild()
    {
        foreach (var h in Transform.Children.ToList()) ARaiz(h);
    }

    /// <summary>
    /// Yields the object, then each child followed by that child's own children; deeper levels are
    /// left out.
    /// </summary>
    IEnumerable<Transform> DosNiveles()
    {
        yield return Transform;
        foreach (var h in Transform.Children)
        {
            yield return h;
            foreach (var n in h.Children) yield return n;
        }
    }

    public void GiveChildCount()
    {
        foreach (var t in DosNiveles()) Log.Info(t.SceneObject.Name + " Has : " + t.ChildCount);
    }

    public void PrintPositionOfParent()
    {
        foreach (var t in DosNiveles())
            Log.Info(t.SceneObject.Name + " X :" + t.Position.X + " Y :" + t.Position.Y + " Z :" + t.Position.Z);
    }

    public void CheckCSS()
    {
        // A match without a parent compares null with the name and logs the no; without a match
        // nothing is logged.
        foreach (var t in Llamados("ResponsiveWebDesign"))
            Log.Info(t.Parent?.SceneObject.Name == "CSS" ? "Yes it is child" : "NO it is not child");
    }

    public void MoveChildTop()
    {
        // The last child goes to the front: A, B, C becomes C, A, B.
        if (Transform.ChildCount > 0) Transform.GetChild(Transform.ChildCount - 1).SetAsFirstSibling();
    }

    public void MoveChildBottom()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SetSiblingIndex(1);
    }

    public void DisableGodot()
    {
        foreach (var t in Llamados("Godot")) t.SceneObject.SetActive(false);
    }

    public void PrintIndexOfAppBook()
    {
        foreach (var t in Llamados("WebApplications")) Log.Info(t.GetSiblingIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetIndexOfGraphics()
    {
        foreach (var t in Llamados("WebGraphics")) t.SetSiblingIndex(4);
    }

    public void GetAll2DObjects()
    {
        var libros = new SceneObject("2DBooks");
        // Ordinal matching is case-sensitive, so a name with 2d stays where it is.
        foreach (var t in Todos().Where(t => t.SceneObject.Name.Contains("2D", StringComparison.Ordinal)).ToList())
            t.SetParent(libros.Transform, true);
    }

    public void AddIntelligenceBooks()
    {
        var ia = new SceneObject("Intelligence");
        new SceneObject("Game AI").Transform.SetParent(ia.Transform, false);
        new SceneObject("Begginer AI").Transform.SetParent(ia.Transform, false);
    }

    /// <summary>
    /// Unlike DisableGodot, which takes every match, this stops at the first.
    /// </summary>
    public void DisableCookbook() => Llamados("Cookbook").FirstOrDefault()?.SceneObject.SetActive(false);

    public void NetworkingJava()
    {
        if (Llamados("Networking").FirstOrDefault() is { } t) ARaiz(t);
    }

    /// <summary>The shelf object the web services books stand on.</summary>
    public const string EstanteDeLenguajes = "ProgrammingLanguages";

    public void ChangeNameOfWebService()
    {
        foreach (var t in Llamados("WebServices"))
            if (t.Parent?.SceneObject.Name == EstanteDeLenguajes) t.SceneObject.Name = "Web services development";
    }

    public void GetDevBooks()
    {
        // The capital D matters: GameDevelopment is logged, but Web services development, the name
        // ChangeNameOfWebService gives, is not.
        foreach (var t in Todos().Where(t => t.SceneObject.Name.Contains("Development", StringComparison.Ordinal)))
            Log.Info(t.SceneObject.Name);
    }

    public void SetToWebDesign()
    {
        foreach (var t in Llamados("WebDevelopment")) t.SceneObject.Name = "WebDesign&Dev";
    }
}
