using Engine;

/// <summary>The frame cap of the cosmetic animations: at most <c>fps</c> updates per second of real time.</summary>
public static class ZeqTopeFotogramas
{
    /// <summary>True when an update may run now; then the next one waits 1 / fps. Always true for fps ≤ 0.</summary>
    public static bool Permite(ref float siguiente, int fps)
    {
        if (fps <= 0) return true;
        float ahora = Time.Unscaled;
        if (ahora < siguiente) return false;
        siguiente = ahora + 1f / fps;
        return true;
    }
}
