using Engine;

/// <summary>
/// A screen kept on its host between openings, and whether it is open: the one record behind a screen's static
/// <c>instance</c>/<c>isOpen</c>, read through <c>GameState.Current.Records&lt;KeptScreen&lt;T&gt;&gt;()</c>.
/// </summary>
internal sealed class KeptScreen<T> where T : Component
{
    public T? Instance;
    public bool IsOpen;

    /// <summary>The kept screen while its object lives, else none.</summary>
    public T? Live => Instance == null ? null : Instance;

    /// <summary>
    /// Shows the kept screen (made by <paramref name="create"/> when there is none) and marks it open;
    /// <paramref name="prepare"/> runs on it before it shows. None while it is open already.
    /// </summary>
    public T? Open(Func<T> create, Action<T>? prepare = null)
    {
        if (IsOpen) return null;
        var screen = Live ?? (Instance = create());
        prepare?.Invoke(screen);
        screen.SceneObject.SetActive(true);
        IsOpen = true;
        return screen;
    }

    /// <summary>Hides the screen, keeping it for the next opening.</summary>
    public void Hide()
    {
        if (Live is { } screen) screen.SceneObject.SetActive(false);
        IsOpen = false;
    }

    /// <summary>When <paramref name="screen"/> is the kept one (its object going), forgets it and marks the screen closed.</summary>
    public void Forget(Component screen)
    {
        if (!ReferenceEquals(Instance, screen)) return;
        Instance = null;
        IsOpen = false;
    }
}
