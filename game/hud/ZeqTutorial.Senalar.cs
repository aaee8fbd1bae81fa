using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using XOL.Screens;

namespace XOL.Hud;

public sealed partial class ZeqTutorial
{
    /// <summary>The side of the square a building is pointed at with.</summary>
    const float LadoEdificio = 110f;

    /// <summary>The caption <see cref="objetivo"/> was found for; another caption is searched for at once.</summary>
    string textoObjetivo = "";

    /// <summary>
    /// Every frame: frames the target of the step, puts the hand beside it and the scroll with the step's text
    /// near it. Without a target the frame and the hand hide; the scroll keeps its last place.
    /// </summary>
    void Senalar(float ahora)
    {
        if (marco == null || mano == null || pergamino == null) return;
        if (Abierta<OfficersScreen>() || Abierta<MisionesScreen>() || Abierta<AsedioMisiones>() || Abierta<AchievementsScreen>())
        {
            marco.SceneObject.SetActive(false);
            mano.SceneObject.SetActive(false);
            pergamino.SceneObject.SetActive(false);
            return;
        }

        if (!Objetivo(ahora, out var p, out var tam))
        {
            marco.SceneObject.SetActive(false);
            mano.SceneObject.SetActive(false);
            return;
        }

        float w = tam.X, h = tam.Y;
        float borde = 10f + 10f * MathF.Abs(MathF.Sin(4f * ahora));
        marco.AnchoredPosition = p;
        marco.SizeDelta = new Vector2(w + borde, h + borde);
        marco.SceneObject.SetActive(w > 2 && h > 2);

        // Above the middle the hand hangs below the target pointing up; below it, above the target pointing down.
        bool arriba = p.Y > 0;
        float d = h / 2 + 75f + 14f * MathF.Abs(MathF.Sin(3f * ahora));
        mano.AnchoredPosition = new Vector2(p.X, arriba ? p.Y - d : p.Y + d);
        mano.LocalRotation = arriba ? Quaternion.Identity : Rotation.Euler(0, 0, 180);
        mano.SceneObject.SetActive(true);

        if (pergTexto != null) pergTexto.Value = textoPaso;
        pergamino.AnchoredPosition = DentroDeLaPantalla(new Vector2(p.X - 70f, arriba ? p.Y - (h / 2 + 210f) : p.Y + h / 2 + 150f));
        pergamino.SceneObject.SetActive(true);
    }

    /// <summary>The scroll's centre moved as little as needed for the whole scroll to stay on the overlay (origin at its centre).</summary>
    Vector2 DentroDeLaPantalla(Vector2 centro)
    {
        if (pergamino?.Parent is not RectTransform lienzo) return centro;
        var libre = (lienzo.Rect.size - pergamino.Rect.size) / 2;
        return new Vector2(Math.Clamp(centro.X, -MathF.Max(0, libre.X), MathF.Max(0, libre.X)), Math.Clamp(centro.Y, -MathF.Max(0, libre.Y), MathF.Max(0, libre.Y)));
    }

    /// <summary>The step's target as a centre in the overlay's units (origin at its centre) and a size; false for none.</summary>
    bool Objetivo(float ahora, out Vector2 punto, out Vector2 tam)
    {
        punto = tam = default;
        if (paso == 3 && !Abierta<CampScreen>())
        {
            RectTransform? control = NivelCamp() > 2 ? Control(Loc.T("ui.recruit"), ahora) : null;
            return control != null ? DeControl(control, out punto, out tam) : DeEdificio(PrimerEdificio<BuildingCamp>(), out punto, out tam);
        }
        if (paso == 1) return DeEdificio(PrimerEdificio<BuildingFarmBase>(), out punto, out tam);
        string etiqueta = Pasos[paso][1];
        if (etiqueta.Length == 0) return false;
        var objetivoActual = Control(Loc.T(etiqueta), ahora);
        return objetivoActual != null && DeControl(objetivoActual, out punto, out tam);
    }

    /// <summary>The control captioned <paramref name="texto"/>, searched for at most every 0.5 s; the last one found in between.</summary>
    RectTransform? Control(string texto, float ahora)
    {
        if (ahora >= proximaBusqueda || texto != textoObjetivo)
        {
            proximaBusqueda = ahora + 0.5f;
            textoObjetivo = texto;
            objetivo = BuscarTexto(texto);
        }
        return objetivo;
    }

    /// <summary>The first building of type <typeparamref name="T"/> that is active and enabled, or none.</summary>
    static T? PrimerEdificio<T>() where T : Building
    {
        // The common case without a list: the first one on an active object is enabled.
        var primero = SceneObject.FindFirst<T>();
        if (primero == null || primero.IsActiveAndEnabled) return primero;
        foreach (var b in SceneObject.FindAll<T>(includeInactive: false))
            if (b.IsActiveAndEnabled) return b;
        return null;
    }

    bool DeEdificio(Building? edificio, out Vector2 punto, out Vector2 tam)
    {
        punto = tam = default;
        // Over the flat map the city's camera is off, but the step still points where it did.
        var camara = WorldMapScreen.PrincipalTapada ?? Camera.Main;
        if (edificio == null || camara == null) return false;
        var s = camara.WorldToScreenPoint(edificio.Transform.Position);
        if (!EnLienzo(new Vector2(s.X, s.Y), out punto)) return false;
        tam = new Vector2(LadoEdificio, LadoEdificio);
        return true;
    }

    bool DeControl(RectTransform control, out Vector2 punto, out Vector2 tam)
    {
        punto = tam = default;
        if (!control.SceneObject.ActiveInHierarchy || lienzo == null) return false;
        var r = control.ScreenRect();
        if (!EnLienzo(r.center, out punto)) return false;
        float escala = lienzo.ScaleFactor;
        tam = new Vector2(r.width, r.height) / escala;
        return true;
    }

    /// <summary>A screen point in the overlay's own units, measured from its centre.</summary>
    bool EnLienzo(Vector2 pantalla, out Vector2 local)
    {
        local = default;
        if (lienzo == null || !lienzo.RectTransform.ScreenPointToLocal(pantalla, out var enRaiz)) return false;
        local = enRaiz - lienzo.RectTransform.Rect.center;
        return true;
    }

    /// <summary>The control on screen, outside this overlay, whose displayed caption is <paramref name="texto"/>; none when there is none.</summary>
    RectTransform? BuscarTexto(string texto) => RotuloEnPantalla.Buscar(texto, Transform)?.Transform as RectTransform;
}
