using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The interface of all live canvases: lays them out for the screen size, hands pointers to the widgets under
/// them, and produces the draw list the backend draws after the 3D scene. Objects that are inactive, and
/// widgets that are disabled, are neither laid out, drawn nor hit.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> hitTargets = new();
    private readonly List<Selectable> selectables = new();
    private readonly UiNavigator navigator;
    private Selectable? selected;
    private readonly UiDrawList drawList = new();
    private readonly PointerDispatcher dispatcher;
    private readonly UiPointer[] pointerBuffer = new UiPointer[InputService.MaxTouches * 2 + 1];
    private int registrations;
    private int inputFrame = -1;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        dispatcher = new PointerDispatcher(this);
        navigator = new UiNavigator(this);
    }

    /// <summary>The window's drawable size in pixels; the desktop sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>Measures text for wrapping and alignment; the desktop puts its font's measurer here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer.Instance;

    /// <summary>
    /// Raised on every click of a button, toggle, dropdown or dropdown option, before its listeners run: the
    /// audio side plays the interface's click sound here.
    /// </summary>
    public event Action<Selectable?>? Clicked;

    internal void PlayClick(Selectable? source) => Clicked?.Invoke(source);

    /// <summary>The widget with keyboard and gamepad focus, if any.</summary>
    public Selectable? Selected => selected ? selected : null;

    /// <summary>Gives focus to a widget (null: to none).</summary>
    public void Select(Selectable? widget)
    {
        if (selected == widget) return;
        if (selected) { selected!.IsSelected = false; selected.RefreshLook(); }
        selected = widget ? widget : null;
        if (selected) { selected!.IsSelected = true; selected.RefreshLook(); }
    }

    /// <summary>Root canvases in drawing order (back to front), as of the latest layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Registration = registrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays every canvas out for <see cref="ScreenSize"/> and refreshes what pointers can hit.</summary>
    public void Layout() => Walk(emit: false);

    /// <summary>Lays out and lists what to draw this frame, back to front. The list is reused by the next call.</summary>
    public UiDrawList BuildDrawList()
    {
        Walk(emit: true);
        return drawList;
    }

    /// <summary>The topmost widget that can be hit at a screen point, as of the latest layout pass.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = hitTargets.Count - 1; i >= 0; i--)
        {
            var g = hitTargets[i];
            if (g.IsDestroyed || !g.Enabled || !g.Object.ActiveInHierarchy) continue;
            if (g.ScreenBounds.Contains(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>
    /// Hands this frame's pointers to the widgets: hover, press, release, click and drag. A pointer missing from
    /// the list counts as lifted. Each pointer keeps the widgets it pressed until it is released.
    /// </summary>
    public void ProcessPointers(ReadOnlySpan<UiPointer> pointers)
    {
        Layout();
        dispatcher.Process(pointers);
    }

    /// <summary>
    /// Reads the pointers of this frame from the input service, once per frame whichever canvas asks first:
    /// the fingers where the device reports touches, the mouse otherwise (its left button as the press), and no
    /// mouse while the cursor is locked to the screen centre.
    /// </summary>
    internal void ProcessFrameInput()
    {
        if (inputFrame == engine.Time.FrameCount) return;
        inputFrame = engine.Time.FrameCount;
        var input = engine.Input;
        int n = 0;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount && n < pointerBuffer.Length; i++)
            {
                var t = input.GetTouch(i);
                pointerBuffer[n++] = new UiPointer(t.Id, t.Position, t.Phase != TouchPhase.Ended);
            }
        }
        else if (input.CursorLockState != CursorLockMode.Locked)
        {
            pointerBuffer[n++] = new UiPointer(PointerEventData.MouseId, input.PointerPosition, input.GetMouseButton(MouseButton.Left),
                input.GetMouseButtonTapped(MouseButton.Left));
        }
        ProcessPointers(pointerBuffer.AsSpan(0, n));
        navigator.Process(input, selectables);
    }

    private void Walk(bool emit)
    {
        SortCanvases();
        hitTargets.Clear();
        selectables.Clear();
        if (emit) drawList.Clear();
        var measurer = TextMeasurer;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            float scale = UiLayout.ScaleFactor(ScreenSize, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            canvas.ScaleFactor = scale;
            canvas.Size = ScreenSize / scale;
            var bounds = new UiBounds(0f, 0f, canvas.Size.X, canvas.Size.Y);
            Visit(canvas.Object, bounds, isRoot: true, new WalkState(canvas, scale, 1f, true, true, emit, measurer));
        }
    }

    private readonly record struct WalkState(Canvas Canvas, float Scale, float Alpha, bool Hittable, bool Interactable, bool Emit, ITextMeasurer Measurer, bool Leaving = false);

    private void Visit(SceneObject obj, UiBounds parentBounds, bool isRoot, WalkState s)
    {
        var comps = obj.Components;
        var bounds = parentBounds;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is UiRect rect)
            {
                if (!isRoot) bounds = rect.Resolve(parentBounds);
                rect.Bounds = bounds;
                rect.ScreenBounds = bounds.Scaled(s.Scale);
                rect.Canvas = s.Canvas;
            }
            else if (c is CanvasGroup group && group.Enabled)
            {
                float shown = group.Advance(engine.Time.FrameCount, engine.Time.UnscaledDeltaTime, s.Leaving);
                s = s with
                {
                    Alpha = s.Alpha * shown,
                    // Faded out to nothing, a panel no longer catches pointers even where it would block them.
                    Hittable = s.Hittable && group.BlocksRaycasts && s.Alpha * group.Alpha > 0f,
                    Interactable = s.Interactable && group.Interactable,
                };
            }
        }

        var screen = bounds.Scaled(s.Scale);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic g)
            {
                g.ScreenBounds = screen;
                g.Canvas = s.Canvas;
                if (s.Emit && s.Alpha > 0f) g.Emit(drawList, s.Alpha, s.Scale, s.Measurer);
                if (s.Hittable && g.RaycastTarget) hitTargets.Add(g);
            }
            else if (c is Selectable sel)
            {
                sel.GroupsAllowInteraction = s.Interactable;
                sel.RefreshLook();
                if (sel.Navigable) selectables.Add(sel);
            }
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf) Visit(child, bounds, isRoot: false, s);
            else if (FadingOut(child)) Visit(child, bounds, isRoot: false, s with { Hittable = false, Interactable = false, Leaving = true });
        }
    }

    // An overlay switched off under a cap on its opacity is drawn on, fading, until it is gone (reduce flashing).
    private bool FadingOut(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && !g.IsDestroyed && g.IsFadingOut(engine.Time.FrameCount)) return true;
        return false;
    }

    // Insertion sort: stable, allocation-free, and the list is almost always already in order.
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Registration > b.Registration;
}
