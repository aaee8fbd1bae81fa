using Engine;

namespace XOL.Boot.Audio;

/// <summary>The audio manager's sounds, made in code until recorded ones ship: a short click and a soft looping pad.</summary>
public static class SonidosDeArranque
{
    const int Frecuencia = 22050;

    public static AudioClip Clic()
    {
        int n = Frecuencia / 20;
        var datos = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frecuencia;
            datos[i] = 0.5f * MathF.Exp(-t * 90f) * MathF.Sin(MathF.Tau * 1200f * t);
        }
        return AudioClip.Create("Click", n, 1, Frecuencia, datos);
    }

    /// <summary>Eight seconds of a quiet A-minor chord; every tone fits whole cycles in the loop, so it repeats without a click.</summary>
    public static AudioClip Musica()
    {
        const float segundos = 8f;
        int n = (int)(Frecuencia * segundos);
        var datos = new float[n];
        float[] tonos = [110f, 220f, 262f, 330f];
        float[] pesos = [0.35f, 0.25f, 0.18f, 0.14f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frecuencia;
            float s = 0f;
            for (int k = 0; k < tonos.Length; k++) s += pesos[k] * MathF.Sin(MathF.Tau * tonos[k] * t);
            float respiracion = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 0.25f * t);
            datos[i] = 0.3f * s * respiracion;
        }
        return AudioClip.Create("BGM", n, 1, Frecuencia, datos);
    }
}
