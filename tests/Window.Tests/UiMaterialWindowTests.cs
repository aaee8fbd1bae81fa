/*
 * Draws two equal grey images on one canvas, one with no material and one with the detail
 * material, then checks the saved screenshot. The scene callback also starts tracking both
 * rectangles, and the pixel checks use these to find each image in the shot. The plain image is
 * the control: it must stay grey while the other turns into stripes.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Window.Tests;

/// <summary>UI images drawn with a material by its shader's name.</summary>
public class UiMaterialWindowTests
{
    /// <summary>
    /// Mid grey matters here: 0.5 times twice the detail gives exactly 0 or 1. At 160 units tall,
    /// blocks centred 400 apart leave a 240-unit gap.
    /// </summary>
    static Image Block(string name, Transform parent, Vector2 position)
    {
        var rt = (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;
        rt.SizeDelta = new Vector2(256, 160);
        rt.AnchoredPosition = position;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        return img;
    }

    [Fact]
    public void The_terrain_detail_material_multiplies_a_tiled_detail_into_the_image_and_leaves_other_images_alone()
    {
        // Assigned inside the scene callback, so it can be read only after Screenshot has run it.
        Dictionary<string, Rect> rects = null!;
        var path = WindowRun.Screenshot("ui-detail-material", host =>
        {
            var root = new SceneObject("MaterialCanvas", typeof(RectTransform));
            root.AddComponent<Canvas>();
            // Stripes 8 texels wide: black, then white, repeating every 16 units of the image.
            var stripes = new Texture2D(16, 16) { Name = "Stripes", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
            var pixels = new Color32[256];
            // Each row is 16 texels, so i % 16 is the column and the stripes run vertically.
            for (int i = 0; i < 256; i++) pixels[i] = i % 16 < 8 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            stripes.SetPixels(pixels);
            stripes.Apply();
            var material = new Material(Shader.Find("ZEQ/MapaDetalle")!);
            material.SetTexture("_Detalle", stripes);
            material.SetFloat("_Fuerza", 1f);
            Block("Plain", root.Transform, new Vector2(0, 200)).Material = null;
            Block("Detailed", root.Transform, new Vector2(0, -200)).Material = material;
            rects = WindowRun.TrackRects(host, "MaterialCanvas/Plain", "MaterialCanvas/Detailed");
        }, frames: 4);
        using var shot = new Shot(path);
        var plain = rects["MaterialCanvas/Plain"];
        var detailed = rects["MaterialCanvas/Detailed"];
        // Trims 4 pixels from each side so that edge pixels don't count in the shares.
        static Rect Inner(Rect r) => Rect.MinMax(r.xMin + 4, r.yMin + 4, r.xMax - 4, r.yMax - 4);
        Assert.True(shot.Share(Inner(plain), p => Math.Abs(p.r - 128) < 12 && Math.Abs(p.g - 128) < 12) > 0.98, "the plain image stays mid grey");
        // Half grey times twice the detail: black on the dark stripes, white on the light ones, nothing in between.
        double dark = shot.Share(Inner(detailed), p => p.r < 20 && p.g < 20 && p.b < 20);
        double light = shot.Share(Inner(detailed), p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.InRange(dark, 0.35, 0.65);
        Assert.InRange(light, 0.35, 0.65);
        Assert.True(dark + light > 0.95, $"dark {dark:0.00}, light {light:0.00}");
        // The stripes repeat across the image: a row crosses sixteen of each.
        int y = (int)detailed.center.Y, changes = 0;
        bool wasDark = shot.At(new Vector2(detailed.xMin + 2, y)).R < 128;
        for (int x = (int)detailed.xMin + 2; x < (int)detailed.xMax - 2; x++)
        {
            bool isDark = shot.At(new Vector2(x, y)).R < 128;
            if (isDark != wasDark) changes++;
            wasDark = isDark;
        }
        // A width of 256 units holds 32 stripes of 8, so 31 changes between neighbours; an
        // unrepeated texture would give far fewer.
        Assert.InRange(changes, 28, 33);
    }
}
