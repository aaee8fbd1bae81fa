using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>The small builders the march screens share: anchored images and texts, buttons, list rows and a clamped vertical list.</summary>
static class MarchUi
{

    public static Image NewImage(string name, Transform parent, float x0, float y0, float x1, float y1, Color colour, Sprite? sprite, bool sliced = true)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image));
        Place(o.Transform, x0, y0, x1, y1);
        var img = o.GetComponent<Image>()!;
        img.Color = colour;
        ZeqUiKit.Skin(img, sprite, sliced);
        return img;
    }

    /// <summary>A text over the anchors, shown as written (server and player names are never markup).</summary>
    public static Engine.UI.Text NewText(Transform parent, string name, string text, float size, Color colour, TextAlignment alignment,
        float x0, float y0, float x1, float y1)
    {
        var o = UiPiezas.Texto(parent, name, text, new TextStyle(size, colour, alignment)).SceneObject;
        Place(o.Transform, x0, y0, x1, y1);
        return o.GetComponent<Engine.UI.Text>()!;
    }

    public static void Place(Transform t, float x0, float y0, float x1, float y1)
    {
        var rt = (RectTransform)t;
        rt.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    public static void AddButton(SceneObject o, Action onClick)
    {
        var b = o.GetComponent<Button>() ?? o.AddComponent<Button>();
        b.OnClick = new UiEvent();
        b.OnClick.AddListener(onClick);
    }

    public static void Size(SceneObject o, float width, float height)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
    }

    /// <summary>A vertical list that scrolls (clamped) under a clipping mask, by a drag or the wheel anywhere over it: rows at full width, margins 12 and 8, spacing 30.</summary>
    public static Transform List(Transform root, string name, float y0, float y1, string scroll, string mask, string content, float x0 = 0.02f, float x1 = 0.98f,
        int padX = 12, int padY = 8, float spacing = 30)
    {
        var area = SceneObject.Create(name, root, typeof(RectTransform));
        Place(area.Transform, x0, y0, x1, y1);
        var view = SceneObject.Create(scroll, area.Transform, typeof(RectTransform), typeof(Image), typeof(ScrollRect));
        ((RectTransform)view.Transform).Stretch();
        // Transparent, but it takes the pointer: a drag or the wheel between the rows still moves the list.
        view.GetComponent<Image>()!.Color = Color.Clear;
        return UiPiezas.Lista(view, mask, content, new ListStyle(new Padding(padX, padX, padY, padY), spacing, ScrollStyle.ClampedWheel)).Content;
    }

    /// <summary>"march_recall" for the march; an acceptance toasts the recall text and " OK" and runs <paramref name="onOk"/>.</summary>
    public static IEnumerator Recall(string marchId, Action onOk)
    {
        var payload = JNode.NewObject();
        payload.Set("marchId", marchId);
        return ServerCall.Run("march_recall", payload.ToJson(), Envelope.Status, body => body, ChangeRefused, _ =>
        {
            GameToast.Show(Loc.T("ui.march_recall") + " OK");
            onOk();
        });
    }

    /// <summary>"march_speedup" with one item "11"; an acceptance with a whole "SecondsReduced" toasts it and runs <paramref name="onOk"/>.</summary>
    public static IEnumerator Speedup(string marchId, Action onOk)
    {
        var payload = JNode.NewObject();
        payload.Set("marchId", marchId);
        payload.Set("itemId", "11");
        payload.Set("quantity", 1);
        return ServerCall.Run("march_speedup", payload.ToJson(), Envelope.Status, body => body, ChangeRefused, body =>
        {
            if (!int.TryParse(ReplyReader.Text(body["SecondsReduced"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                Log.Warning("ZEQ-UI: parse error en march_speedup: SecondsReduced no es un entero");
                return;
            }
            GameToast.Show(Loc.T("ui.march_speedup_ok") + " (" + seconds + "s)");
            onOk();
        });
    }

    /// <summary>
    /// A change request on a march that fails: no answer is toasted as "Error: " and the text, a refusal toasts
    /// its own "Message" ("Error" without one), an unreadable reply is only logged.
    /// </summary>
    static OnFailure ChangeRefused => OnFailure.Handle("ZEQ-UI: ", f =>
    {
        if (f.Fault == CallFault.Transport) GameToast.Show("Error: " + f.Message);
        else if (f.Fault == CallFault.Refused) GameToast.Show(f.Message);
    });
}
