/*
 * Ties the avatar, name, level and power nodes already in the HUD to player data.
 * ReconstruirCabecera searches by object name, then by text content, and hands its finds to
 * ConDetalle, which attaches a SetDetails component; without a name text it has CrearTextoDeNombre
 * make one. Battle power takes another path: PotenciaDelEstado reads it from
 * NakamaConnection.PlayerState, and RefreshBattlePower writes it again once a newer state has
 * arrived. That refresh needs the TMPowerText which ReconstruirCabecera adds when the node lacks
 * one.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Data;
using XOL.Network;
using XOL.UI;

namespace XOL.Hud;

// The header: avatar, player name, level and battle power rebound to the live detail texts.
public sealed partial class HomeManager
{
    const string SpriteAvatar = "jungle_commander";

    void ReconstruirCabecera()
    {
        var todos = GetComponentsInChildren<Transform>(true);

        Image? avatar = null;
        foreach (var img in GetComponentsInChildren<Image>(true))
            if (img.Sprite != null && img.Sprite.Name == SpriteAvatar) { avatar = img; break; }
        if (avatar != null)
        {
            // Replaces whatever picture was stored, whereas CrearMarcoDeAvatar fills profilePic
            // only while it is null.
            PlayerData.profilePic = avatar.Sprite;
            avatar.PreserveAspect = true;
        }
        else Log.Warning("HomeManager: no se encontro sprite '" + SpriteAvatar + "' en el HUD para guardar en PlayerData.profilePic");

        Text? nombre = null, nivel = null;
        foreach (var t in todos)
        {
            var n = t.SceneObject.Name;
            // Among several matches the last one that has a Text wins; a matching node without a
            // Text keeps the earlier find.
            if (n is "Name" or "UserName" or "player_name") nombre = t.SceneObject.GetComponent<Text>() ?? nombre;
            else if (n is "Level_txt" or "Level" or "Level bar") nivel = t.SceneObject.GetComponent<Text>() ?? nivel;
        }
        var seccion = Transform.Find("Top Profile Section");
        // Content is searched only when no object name led to a name text, but the search may then
        // replace nivel too. "Level" is tested first, so "Player Level 3" counts as the level and
        // not the name.
        if (nombre == null && seccion != null)
            foreach (var tx in seccion.SceneObject.GetComponentsInChildren<Text>(true))
            {
                if (tx.Transform == seccion || !Activo(tx.Transform)) continue;
                var v = tx.Value ?? "";
                if (v.Contains("Level", StringComparison.Ordinal)) nivel = tx;
                else if (v.Contains("Name", StringComparison.Ordinal) || v.Contains("Player", StringComparison.Ordinal)) nombre = tx;
            }

        Text? fuente = null;
        foreach (var tx in GetComponentsInChildren<Text>(true))
            if (tx.Font != null) { fuente = tx; break; }

        if (nombre != null)
        {
            if (nombre.Font == null && fuente != null) nombre.Font = fuente.Font;
            ConDetalle(nombre, Details.UserName);
        }
        else
        {
            Log.Warning(TagHud1 + "no se encontro texto de nombre; se crea uno nuevo.");
            CrearTextoDeNombre(avatar, nivel, seccion, fuente);
        }

        if (nivel != null) ConDetalle(nivel, Details.Level);
        else Log.Warning(TagHud1 + "no se encontro texto de nivel en Top Profile Section");

        var poder = Transform.FindDeep("Power_txt");
        // A node that carries ZeqHeaderPower is left alone, and potenciaTexto and potenciaAplicada
        // then keep their values.
        if (poder != null && poder.SceneObject.GetComponent<ZeqHeaderPower>() == null)
        {
            var texto = poder.SceneObject.GetComponent<TMPowerText>() ?? poder.SceneObject.AddComponent<TMPowerText>();
            int valor = PotenciaDelEstado();
            texto.SetBattlePower(valor);
            potenciaTexto = texto;
            // PotenciaDelEstado gives 0 for a missing state as well as for a real zero, so the
            // flag is set only by a positive figure.
            potenciaAplicada = valor > 0;
        }

        if (avatar != null)
        {
            var rt = avatar.RectTransform;
            // With both anchors on one point, SizeDelta is the actual size: an 80 by 80 square,
            // centred vertically, 15 units from the parent's left edge.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(15, 0);
            rt.SizeDelta = new Vector2(80, 80);
        }
    }

    /// <summary>Binds a text to a player detail once, then has every detail text catch up.</summary>
    static void ConDetalle(Text texto, Details detalle)
    {
        // A text that is already bound keeps its detail, even if it differs from detalle, so
        // repeated calls add no second component.
        if (texto.SceneObject.GetComponent<SetDetails>() != null) return;
        texto.SceneObject.AddComponent<SetDetails>().detailNeeded = detalle;
        SetDetails.NotifyChanged();
    }

    void CrearTextoDeNombre(Image? avatar, Text? nivel, Transform? seccion, Text? fuente)
    {
        var contenedor = avatar?.Transform.Parent ?? nivel?.Transform.Parent ?? seccion ?? Transform;
        var o = SceneObject.Create("PlayerName", contenedor, typeof(RectTransform));
        o.Transform.SetAsLastSibling();
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        // The avatar's coordinates mean something here only if both share a parent. An avatar at x
        // 15 and 80 wide puts the name at 15 + 80 + 10 = 105.
        rt.AnchoredPosition = avatar != null && avatar.Transform.Parent == contenedor
            ? new Vector2(avatar.RectTransform.AnchoredPosition.X + avatar.RectTransform.Width + 10, avatar.RectTransform.AnchoredPosition.Y)
            : new Vector2(120, -12);
        rt.SizeDelta = new Vector2(260, 36);
        var tx = o.AddComponent<Text>();
        tx.Font = fuente?.Font;
        tx.AutoSize = true;
        tx.MinSize = 10;
        tx.MaxSize = 18;
        tx.Color = Color.White;
        tx.Alignment = TextAlignment.MiddleLeft;
        o.AddComponent<SetDetails>().detailNeeded = Details.UserName;
        SetDetails.NotifyChanged();
    }

    /// <summary>Level texts keep to one line and shrink to fit rather than wrap.</summary>
    void AjustarTextosDeNivel()
    {
        var textos = new List<Text>();
        foreach (var tx in GetComponentsInChildren<Text>(true))
        {
            if (tx.Transform.Parent?.SceneObject.Name != "Level bar") continue;
            // Listed before the binding check, so texts bound earlier still get the one-line
            // layout below.
            textos.Add(tx);
            if (tx.SceneObject.GetComponent<SetDetails>() != null) continue;
            tx.SceneObject.AddComponent<SetDetails>().detailNeeded = Details.Level;
            SetDetails.NotifyChanged();
        }
        foreach (var tx in textos)
        {
            tx.WordWrap = false;
            tx.AutoSize = true;
            tx.MinSize = 10;
            // Raises a small maximum and keeps a larger one: 18 becomes 22, 30 stays 30.
            if (tx.MaxSize < 22) tx.MaxSize = 22;
            tx.Overflow = TextOverflow.Overflow;
        }
    }

    static int PotenciaDelEstado()
    {
        var doc = NakamaConnection.PlayerState;
        return doc != null && doc["BattlePower"].IsPresent ? doc["BattlePower"].AsInt : 0;
    }

    /// <summary>Writes the player state's battle power into the header's power text.</summary>
    public void RefreshBattlePower()
    {
        var poder = Transform.FindDeep("Power_txt");
        var texto = poder?.SceneObject.GetComponent<TMPowerText>();
        // Without the power node or its TMPowerText nothing is written; without a player state the
        // text is set to 0.
        if (texto == null) return;
        int valor = PotenciaDelEstado();
        texto.SetBattlePower(valor);
        Log.Info(TagHud1 + "potencia de combate = " + valor);
    }
}
