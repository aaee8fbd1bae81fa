namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> on a press and release over it with no drag in between.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click event; replacing it drops every listener, template-bound ones included.</summary>
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Runs every listener as a click would (a programmatic press).</summary>
    public void Press() => OnClick.Invoke();
}
