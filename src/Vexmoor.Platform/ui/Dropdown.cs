using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A choice among text options. Its caption shows the selected option; a click opens the list of options on top
/// of the canvas (below the dropdown, or above it where there is no room), and choosing one selects it and closes
/// the list. A click beside the list closes it. Each change of the selected index runs the changed listeners
/// once; the index is -1 while nothing is selected.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private SceneObject? blocker, list;

    public List<DropdownOption> Options { get; set; } = new();

    /// <summary>The selected option's index, -1 for none; values past the end select the last option.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Shows the selected option's text (after <see cref="RefreshShownValue"/> or a change of the value).</summary>
    public TextLabel? CaptionText { get; set; }

    public SceneEvent<int> OnValueChanged { get; set; } = new();

    // The look of the opened list, in canvas units.
    public float ItemHeight { get; set; } = 40f;
    public float ItemFontSize { get; set; } = 22f;
    public Color ListColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.97f);
    public Color ItemColor { get; set; } = new(0.16f, 0.16f, 0.19f);
    public Color ItemHoverColor { get; set; } = new(0.3f, 0.3f, 0.36f);
    public Color SelectedItemColor { get; set; } = new(0.22f, 0.3f, 0.42f);
    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => list is not null;

    /// <summary>The options' objects while the list is open (for tests and tools).</summary>
    public SceneObject? ListObject => list;

    public void ClearOptions()
    {
        Options.Clear();
        Set(-1, notify: false);
        RefreshShownValue();
    }

    public void AddOption(string text) => Options.Add(new DropdownOption(text ?? ""));

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) AddOption(t);
    }

    public string GetOptionText(int index) =>
        (uint)index < (uint)Options.Count ? Options[index].Text
        : throw new ArgumentOutOfRangeException(nameof(index), $"Dropdown '{Name}' has {Options.Count} options; there is no option {index}.");

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Puts the selected option's text (or nothing) into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is null || CaptionText.IsDestroyed) return;
        CaptionText.Text = (uint)value < (uint)Options.Count ? Options[value].Text : "";
    }

    public void OnPointerClick(PointerEventData pointer)
    {
        if (!IsInteractable) return;
        PlayClickSound();
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnSubmit()
    {
        if (!IsInteractable) return;
        PlayClickSound();
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Left and right step through the options without opening the list.</summary>
    protected internal override bool OnStep(int direction)
    {
        if (!IsInteractable || Options.Count == 0) return false;
        int next = Math.Clamp(value + direction, 0, Options.Count - 1);
        if (next != value) Choose(next);
        return true;
    }

    protected override void OnCreated()
    {
        value = Constrain(value);
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnDestroyed() => Hide();

    /// <summary>Opens the list of options on top of the root canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        var canvas = RootCanvas();
        var rect = GetComponent<UiRect>();
        if (canvas is null || rect is null)
        {
            Log.Warning($"Dropdown '{Name}' cannot open its list: it needs a UiRect and a canvas above it.");
            return;
        }
        Engine.Ui.Layout(); // where the dropdown is now, even before its first frame
        var scene = Object.Scene!;
        blocker = scene.CreateObject($"{Name} Blocker", canvas.Object);
        blocker.AddComponent<UiRect>().Stretch();
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent(new DropdownBlocker { Owner = this });

        var b = rect.Bounds;
        float height = ItemHeight * Options.Count;
        float y = b.Bottom;
        if (y + height > canvas.Size.Y) y = MathF.Max(0f, b.Y - height);
        list = scene.CreateObject($"{Name} List", canvas.Object);
        var listRect = list.AddComponent<UiRect>();
        listRect.AnchorMin = listRect.AnchorMax = listRect.Pivot = Vector2.Zero;
        listRect.AnchoredPosition = new Vector2(b.X, y);
        listRect.SizeDelta = new Vector2(b.Width, height);
        list.AddComponent(new Image { Color = ListColor });

        for (int i = 0; i < Options.Count; i++)
        {
            var item = scene.CreateObject($"Item {i}", list);
            var r = item.AddComponent<UiRect>();
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0f);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(0f, i * ItemHeight);
            r.SizeDelta = new Vector2(0f, ItemHeight);
            var background = new Image();
            item.AddComponent(background);
            var entry = new DropdownItem { Owner = this, Index = i, Background = background };
            item.AddComponent(entry);
            entry.RefreshLook();

            var labelObject = scene.CreateObject("Label", item);
            var lr = labelObject.AddComponent<UiRect>();
            lr.Stretch();
            lr.SetOffsets(new Vector2(12f, 0f), new Vector2(-12f, 0f));
            labelObject.AddComponent(new TextLabel
            {
                Text = Options[i].Text, FontSize = ItemFontSize, Color = ItemTextColor, Alignment = TextAlignment.Left, Wrap = false,
            });
        }
    }

    /// <summary>Closes the list (if open).</summary>
    public void Hide()
    {
        Close(ref list);
        Close(ref blocker);
    }

    internal void Choose(int index)
    {
        Engine.Ui.PlayClick(this);
        Value = index;
        Hide();
    }

    private static void Close(ref SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            // Gone from layout and hits at once, destroyed at the end of the frame.
            obj.SetActive(false);
            obj.Scene?.Engine.Destroy(obj);
        }
        obj = null;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var o = Object; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private int Constrain(int index) => index < 0 || Options.Count == 0 ? -1 : Math.Min(index, Options.Count - 1);

    private void Set(int index, bool notify)
    {
        if (!Created)
        {
            value = index;
            return;
        }
        index = Constrain(index);
        if (index == value) return;
        value = index;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(index);
    }
}
