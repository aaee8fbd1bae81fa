using System.Collections;
using Engine;

namespace XOL.Boot;

/// <summary>
/// Boot scene: shows the loading indicator and loads the login scene in the background, letting it replace
/// the boot scene 2 s of game time after its load has reached 90 %.
/// </summary>
public sealed class SwitchtoCitymap : Component
{
    public SceneObject? loader;

    protected override void Start()
    {
        loader?.SetActive(true);
        StartRoutine(Cargar());
    }

    IEnumerator Cargar()
    {
        var op = SceneManager.LoadSceneAsync(References.LOGINSCREEN);
        op.AllowActivation = false;
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f)
            {
                yield return new WaitSeconds(2f);
                op.AllowActivation = true;
            }
            yield return null;
        }
    }
}
