namespace Vexmoor.Platform;

/// <summary>A push button: a click or tap on it (press and release over it) runs its click listeners once.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (IsInteractable) Click();
    }

    protected internal override void OnSubmit() => Click();

    /// <summary>Acts as if clicked (when interactable): the click sound, then the listeners.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        PlayClickSound();
        OnClick.Invoke();
    }
}
