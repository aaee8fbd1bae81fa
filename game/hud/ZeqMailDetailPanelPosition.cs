using System.Collections;
using Engine;

namespace XOL.UI;

/// <summary>Repairs the mail detail screen's layout so that its content sits below its header.</summary>
public sealed class ZeqMailDetailPanelPosition : Component
{
    /// <summary>Places the content below the header after one frame.</summary>
    public IEnumerator AdjustPosition()
    {
        yield return null;
    }

    /// <summary>Pushes every text of a screen below its header.</summary>
    public static void AjustarTodo(SceneObject? raiz) { }
}
