namespace Engine.Text;

/// <summary>Hooks the text module into the engine: font files become loadable resources.</summary>
public static class TextModule
{
    public static void Install()
    {
        Resources.RegisterKind<Font>(new[] { ".ttf", ".otf" }, Font.FromFile);
    }
}
