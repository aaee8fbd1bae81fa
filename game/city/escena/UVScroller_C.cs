/*
 * Sets the texture offset each frame from absolute game time, so nothing accumulates and the
 * scroll needs no state of its own.
 */
using System.Numerics;
using Engine;

/// <summary>Scrolls a texture of its renderer's own material with game time.</summary>
public sealed class UVScroller_C : Component
{
    public float scrollSpeed = 1f;
    public float MainoffsetX;
    public float MainoffsetY;
    public bool UseCustomTex;
    public string CustomTexName = "";

    protected override void Update()
    {
        var material = GetComponent<Renderer>()?.Material;
        if (material == null) return;
        float t = Time.Now;
        // At time 4 with speed 0.5 and MainoffsetX 0.25, x is 0.5.
        var offset = new Vector2(t * scrollSpeed * MainoffsetX, t * scrollSpeed * MainoffsetY);
        material.SetTextureOffset(UseCustomTex ? CustomTexName : Material.MainTextureProperty, offset);
    }
}
