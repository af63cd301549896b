namespace Vexmoor.Platform;

/// <summary>
/// An on/off button: each click flips it and runs its changed listeners with the new state. Its checkmark
/// graphic is shown while it is on. Values set while a scene is being built do not notify.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; ShowState(); }
    }

    public SceneEvent<bool> OnValueChanged { get; set; } = new();

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (!IsInteractable) return;
        PlayClickSound();
        IsOn = !IsOn;
    }

    protected internal override void OnSubmit()
    {
        if (!IsInteractable) return;
        PlayClickSound();
        IsOn = !IsOn;
    }

    protected override void OnCreated() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (notify && Created) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (checkmark is not null && !checkmark.IsDestroyed) checkmark.Enabled = isOn;
    }
}
