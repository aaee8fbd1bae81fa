using System.Collections;
using Engine;
using XOL.Network;

namespace XOL.Boot.Audio;

/// <summary>Asks the request facade for the new-mail notices when its screen starts and when asked.</summary>
public sealed class NotificationManager : Component
{
    protected override void Start() => CallNotificationDetail(1);

    public void CallNotificationDetail(int msgID) => StartRoutine(Pedir(msgID));

    IEnumerator Pedir(int msgID)
    {
        APIManager.instance?.CallNotificationDetail(msgID);
        yield break;
    }
}
