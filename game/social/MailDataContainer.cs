using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

/// <summary>
/// One mail: the component of each mail row and of the mail detail box. The mail box fills a row's texts and
/// ids; the navigator fills the detail box's. Its operations are what the templates' buttons call.
/// </summary>
public sealed class MailDataContainer : Component
{
    public Text? AddedDate;
    public Text? Title;
    public Text? Message;
    public Image? IconImage;
    public string NotificationId = "";

    /// <summary>The mail box that owns the row, or none.</summary>
    public Component? MailAPICallingRef;

    /// <summary>Run after a successful deletion.</summary>
    public Action? OnDeleted;

    MailAPICalling? Caja => MailAPICallingRef as MailAPICalling is { } c && c != null ? c : null;

    protected override void Start()
    {
        if (AddedDate != null) AddedDate.FontSize = 18;
        if (Title != null)
        {
            Title.FontSize = 32;
            Title.Overflow = TextOverflow.Ellipsis;
        }
        if (Message != null) Message.FontSize = 26;
        IconImage ??= ZeqUiKit.FindRecursive(Transform, "Icon Circle")?.SceneObject.GetComponent<Image>();
        if (IconImage != null && Title != null)
        {
            var icono = ZeqIcons.Get(IconoPara(Title.Value));
            if (icono != null) IconImage.Sprite = icono;
            else IconImage.SceneObject.SetActive(false);
        }
    }

    static readonly (string[] Palabras, string Icono)[] Iconos =
    [
        (["versión", "version", "descargar", "actualización", "update"], "mail_row_update"),
        (["premio", "recompensa", "reward", "botín"], "mail_row_reward"),
        (["batalla", "battle", "guerra", "asedio", "defeat", "derrota", "victory", "victoria"], "mail_row_battle"),
        (["bienvenido", "welcome", "nuevo"], "mail_row_welcome"),
        (["cuenta de prueba", "test account", "cuenta de qa", "qa account"], "mail_row_test_account"),
    ];

    /// <summary>The row icon for a title: the first keyword group it contains, in any letter case.</summary>
    public static string IconoPara(string? titulo)
    {
        var t = titulo ?? "";
        foreach (var (palabras, icono) in Iconos)
            if (palabras.Any(p => t.Contains(p, StringComparison.OrdinalIgnoreCase))) return icono;
        return "mail_row_welcome";
    }

    /// <summary>A row's tap: marks it read on this device and opens its detail.</summary>
    public void OnClickNotification()
    {
        if (Caja is { } caja && NotificationId.Length > 0) caja.MarkAsRead(NotificationId);
        UiController.instance?.OnClickMailDetailPanel(AddedDate?.Value ?? "", Title?.Value ?? "", Message?.Value ?? "", NotificationId, MailAPICallingRef);
    }

    public void OnClickBack() => UiController.instance?.OnClickMail();

    /// <summary>The detail's delete button.</summary>
    public void OnClickDeleteMail()
    {
        if (NotificationId.Length == 0)
        {
            Log.Warning("ZEQ-Mail: no hay NotificationId para borrar");
            return;
        }
        void Fallo(string e)
        {
            Log.Warning("ZEQ-Mail: error al borrar: " + e);
            GameToast.Show(Loc.T("mail_delete_error"));
        }
        if (Caja is { } caja)
        {
            caja.DeleteMail(NotificationId, OnDeleted, Fallo);
            return;
        }
        NakamaConnection.DeleteNotification(NotificationId, () =>
        {
            GameToast.Show(Loc.T("mail_deleted"));
            OnDeleted?.Invoke();
        }, Fallo);
    }

    public void OnClickDeleteReadMails()
    {
        GameToast.Show(Loc.T("mail_confirm_delete_all_read"));
        Caja?.DeleteReadMails();
    }

    public void OnClickMarkAllRead() => Caja?.MarkAllAsRead();
}
