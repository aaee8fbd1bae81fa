using Engine;

/// <summary>Gives the grandchildren of its object (and only they) the night material, once.</summary>
public sealed class NightMaterial : Component
{
    public Material? Night_Material;

    protected override void Start()
    {
        foreach (var hijo in Transform.Children)
            foreach (var nieto in hijo.Children)
                if (nieto.SceneObject.GetComponent<Renderer>() is { } r) r.Material = Night_Material;
    }
}
