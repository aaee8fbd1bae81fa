using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>Repairs the mail detail screen's layout so that its content sits below its header.</summary>
public sealed class ZeqMailDetailPanelPosition : Component
{
    public const float MARGIN_BELOW_HEADER = 20;

    /// <summary>Gap the text push-down leaves between the header's bottom edge and the highest text.</summary>
    const float HolguraTextos = 12;

    public RectTransform? headerPanel;
    public RectTransform? contentPanel;

    protected override void Awake()
    {
        if (headerPanel == null) headerPanel = Transform.FindDeep("Top Profile Section") as RectTransform;
        if (contentPanel == null) contentPanel = Transform.FindDeep("Content") as RectTransform;
        if (headerPanel == null || contentPanel == null)
        {
            Log.Warning("[ZeqMailDetailPanelPosition] No se encontraron los paneles 'Top Profile Section' o 'Content'.");
            return;
        }
        StartRoutine(AdjustPosition());
    }

    /// <summary>Places the content below the header after one frame.</summary>
    public IEnumerator AdjustPosition()
    {
        yield return null;
        if (headerPanel == null || contentPanel == null) yield break;
        contentPanel.AnchorMin = contentPanel.AnchorMax = new Vector2(0.5f, 1f);
        float y = headerPanel.AnchoredPosition.Y - headerPanel.SizeDelta.Y / 2 + MARGIN_BELOW_HEADER;
        contentPanel.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>
    /// Pushes every text of a screen below its header: all texts outside the header move down together, so that the
    /// highest ends 12 units under the header's bottom edge; nothing moves when none reaches that line.
    /// </summary>
    public static void AjustarTodo(SceneObject? raiz)
    {
        if (raiz == null) return;
        var cabecera = raiz.Transform.FindDeep("Top Profile Section")
                       ?? (raiz.Transform.FindDeep("BackButton") ?? raiz.Transform.FindDeep("Back Button"))?.Parent;
        if (cabecera is not RectTransform header) return;

        Span<Vector3> esquinas = stackalloc Vector3[4];
        header.GetWorldCorners(esquinas);
        float h = esquinas[0].Y;

        var textos = new List<Engine.UI.Text>();
        float d = 0;
        foreach (var t in raiz.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true))
        {
            if (t.Transform == header || t.Transform.IsChildOf(header)) continue;
            t.RectTransform.GetWorldCorners(esquinas);
            d = MathF.Max(d, esquinas[1].Y - h + HolguraTextos);
            textos.Add(t);
        }
        if (d <= 0) return;
        foreach (var t in textos) t.Transform.Position -= new Vector3(0, d, 0);
    }
}
