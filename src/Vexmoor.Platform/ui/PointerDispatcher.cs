using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Turns the pointers of each frame into widget events. A press picks, from the widget hit upwards, the first
/// enabled handler of each kind; those keep the pointer until it is released (a drag that leaves the widget
/// still drags it), and a click is the release over the same click handler that was pressed.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly UiSystem ui;
    private readonly List<PointerState> states = new();
    private readonly Stack<PointerState> spare = new();

    public PointerDispatcher(UiSystem ui) => this.ui = ui;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Seen;
        public IPointerHoverHandler? Hover;
        public IPointerPressHandler? Press;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
    }

    public void Process(ReadOnlySpan<UiPointer> pointers)
    {
        for (int i = 0; i < states.Count; i++) states[i].Seen = false;
        foreach (var p in pointers)
        {
            var s = Find(p.Id);
            if (s is null)
            {
                s = spare.Count > 0 ? spare.Pop() : new PointerState();
                s.Data.PointerId = p.Id;
                s.Data.Position = p.Position;
                s.Data.IsPressed = false;
                states.Add(s);
            }
            else if (s.Seen) continue; // the same id twice in one frame: the first report counts
            s.Seen = true;
            // A press and release both since the last frame: the press first, so the release is a click.
            if (p.Tapped && !p.IsDown && !s.Data.IsPressed) Step(s, p.Position, down: true);
            Step(s, p.Position, p.IsDown);
        }
        for (int i = states.Count - 1; i >= 0; i--)
        {
            var s = states[i];
            if (s.Seen) continue;
            // Gone without a release (a lifted finger reports its end first): the mouse stopped being a pointer
            // (cursor locked, touches took over). The press is cancelled: released, but no click.
            Step(s, s.Data.Position, down: false, cancelled: true);
            if (s.Hover is not null && Alive(s.Hover)) Call.Exit(s.Hover, s.Data);
            s.Hover = null;
            states.RemoveAt(i);
            spare.Push(s);
        }
    }

    private PointerState? Find(int id)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Data.PointerId == id) return states[i];
        return null;
    }

    private void Step(PointerState s, Vector2 position, bool down, bool cancelled = false)
    {
        var d = s.Data;
        d.Delta = position - d.Position;
        d.Position = position;
        var hit = ui.Raycast(position);
        d.Hit = hit;
        var hitObject = hit?.Object;

        var hover = FindHandler<IPointerHoverHandler>(hitObject);
        if (!ReferenceEquals(hover, s.Hover))
        {
            if (s.Hover is not null && Alive(s.Hover)) Call.Exit(s.Hover, d);
            s.Hover = hover;
            if (hover is not null) Call.Enter(hover, d);
        }

        if (down && !d.IsPressed)
        {
            d.IsPressed = true;
            d.PressPosition = position;
            d.Delta = Vector2.Zero;
            s.Press = FindHandler<IPointerPressHandler>(hitObject);
            s.Click = FindHandler<IPointerClickHandler>(hitObject);
            s.Drag = FindHandler<IDragHandler>(hitObject);
            if (s.Press is not null) Call.Down(s.Press, d);
        }
        else if (down)
        {
            if (d.Delta != Vector2.Zero && s.Drag is not null && Alive(s.Drag)) Call.Drag(s.Drag, d);
        }
        else if (d.IsPressed)
        {
            d.IsPressed = false;
            var press = s.Press;
            var click = s.Click;
            s.Press = null;
            s.Click = null;
            s.Drag = null;
            if (press is not null && Alive(press)) Call.Up(press, d);
            if (!cancelled && click is not null && Alive(click) && ReferenceEquals(FindHandler<IPointerClickHandler>(hitObject), click)) Call.Click(click, d);
        }
    }

    private static T? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].Enabled && !comps[i].IsDestroyed) return t;
        }
        return null;
    }

    private static bool Alive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    /// <summary>Handler calls that log a failure instead of breaking the frame.</summary>
    private static class Call
    {
        public static void Enter(IPointerHoverHandler h, PointerEventData d) { try { h.OnPointerEnter(d); } catch (Exception e) { Report(h, "OnPointerEnter", e); } }
        public static void Exit(IPointerHoverHandler h, PointerEventData d) { try { h.OnPointerExit(d); } catch (Exception e) { Report(h, "OnPointerExit", e); } }
        public static void Down(IPointerPressHandler h, PointerEventData d) { try { h.OnPointerDown(d); } catch (Exception e) { Report(h, "OnPointerDown", e); } }
        public static void Up(IPointerPressHandler h, PointerEventData d) { try { h.OnPointerUp(d); } catch (Exception e) { Report(h, "OnPointerUp", e); } }
        public static void Click(IPointerClickHandler h, PointerEventData d) { try { h.OnPointerClick(d); } catch (Exception e) { Report(h, "OnPointerClick", e); } }
        public static void Drag(IDragHandler h, PointerEventData d) { try { h.OnDrag(d); } catch (Exception e) { Report(h, "OnDrag", e); } }

        private static void Report(object h, string what, Exception e) =>
            Log.Error($"{h.GetType().Name} on '{(h as Component)?.Object?.Name}' failed in {what}: {e.Message}");
    }
}
