using System.Numerics;

namespace Quelbrod.Engine.UI;

// One pointer at a time. A press remembers the button, text field and scroll view under it; the release clicks
// the button (or focuses the field) only when it happens over the same one. Moving the pointer past the drag
// threshold over a scroll view turns the press into a drag and cancels the click.
public sealed partial class UISystem
{
    struct Press
    {
        public bool active;
        public Vector2 start, last;
        public Button? button;
        public InputField? field;
        public ScrollRect? scroll;
        public bool dragging;
    }

    Press press;
    InputField? focused;
    float backspaceRepeatAt;

    /// <summary>Pixels the pointer must move from its press before a scroll view starts dragging.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? FocusedField => focused;

    internal void ProcessPointer()
    {
        var at = Input.pointerPosition;
        if (Input.pointerDown) Begin(at);
        else if (press.active && Input.pointerUp) Release(at);
        else if (press.active) Move(at);
        Navigate();
        TypeIntoFocused();
        Glide(Time.unscaledDeltaTime);
    }

    void Begin(Vector2 at)
    {
        if (press.active) Cancel();
        var hit = Raycast(at)?.GameObject;
        var field = Handler<InputField>(hit);
        // A press anywhere but the focused field ends its edit, as on a phone.
        if (focused != null && field != focused) Unfocus();
        press = new Press { active = true, start = at, last = at, field = field, scroll = Handler<ScrollRect>(hit) };
        if (Handler<Button>(hit) is { } button)
        {
            press.button = button;
            button.IsPressed = button.interactable;
        }
        // Catching the content stops its glide.
        if (press.scroll != null) press.scroll.velocity = Vector2.Zero;
    }

    void Move(Vector2 at)
    {
        var s = press.scroll;
        if (s != null && !s.IsActiveAndEnabled) { s = press.scroll = null; }
        if (s != null && !press.dragging && Vector2.Distance(at, press.start) >= dragThreshold)
        {
            press.dragging = true;
            if (press.button != null) press.button.IsPressed = false;
            press.button = null;
            press.field = null;
            s.IsDragging = true;
            Safe(s, "onBeginDrag", s.RaiseBegin);
            // The content catches up with the pointer from where it was pressed, threshold included.
            DragBy(s, at - press.start);
        }
        else if (press.dragging && s != null) DragBy(s, at - press.last);
        press.last = at;
    }

    void Release(Vector2 at)
    {
        Move(at);
        var p = press;
        press = default;
        if (p.dragging) { FinishDrag(p.scroll); return; }
        var hit = Raycast(at)?.GameObject;
        if (p.button != null)
        {
            p.button.IsPressed = false;
            if (Handler<Button>(hit) == p.button) Safe(p.button, "onClick", p.button.Click);
        }
        if (p.field is { interactable: true } f && f.IsActiveAndEnabled && Handler<InputField>(hit) == f) Focus(f);
    }

    void Cancel()
    {
        if (press.button != null) press.button.IsPressed = false;
        if (press.dragging) FinishDrag(press.scroll);
        press = default;
    }

    void EndDrag()
    {
        var s = press.scroll;
        press.dragging = false;
        press.scroll = null;
        FinishDrag(s);
    }

    void FinishDrag(ScrollRect? s)
    {
        if (s == null || !s.IsDragging) return;
        s.IsDragging = false;
        Safe(s, "onEndDrag", s.RaiseEnd);
    }

    /// <summary>Game code behind a UI event that throws is logged like a failing hook; the pointer routing goes on.</summary>
    void Safe(Behaviour source, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { host.ReportError($"{source.GetType().Name}.{what} on '{source.GameObject.Name}'", e); }
    }

    void DragBy(ScrollRect s, Vector2 screenDelta)
    {
        var canvas = s.GameObject.GetComponentInParent<Canvas>();
        float canvasScale = canvas?.ScaleFactor ?? 1f;
        var delta = screenDelta / (canvasScale > 0 ? canvasScale : 1f);
        if (!s.horizontal) delta.X = 0;
        if (!s.vertical) delta.Y = 0;
        if (s.content == null || delta == Vector2.Zero) return;
        var rt = s.content;
        var before = rt.anchoredPosition;
        var scale = NonZero(rt.ParentScale);
        var offBefore = Overshoot(s);
        rt.anchoredPosition = before + delta / scale;
        if (s.movementType == ScrollMovement.Clamped) rt.anchoredPosition += Overshoot(s) / scale;
        else if (s.movementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the pointer at half pace, so the edge is felt.
            var offAfter = Overshoot(s);
            var back = Vector2.Zero;
            if (MathF.Abs(offAfter.X) > MathF.Abs(offBefore.X)) back.X = (offAfter.X - offBefore.X) * 0.5f;
            if (MathF.Abs(offAfter.Y) > MathF.Abs(offBefore.Y)) back.Y = (offAfter.Y - offBefore.Y) * 0.5f;
            rt.anchoredPosition += back / scale;
        }
        float dt = Time.unscaledDeltaTime;
        if (s.inertia && dt > 0) s.velocity = Vector2.Lerp(s.velocity, (rt.anchoredPosition - before) / dt, MathF.Min(1f, dt * 10f));
        if (rt.anchoredPosition != before) Safe(s, "onValueChanged", s.RaiseChanged);
    }

    /// <summary>After the release: inertia, the elastic spring-back, and the mouse wheel over a view.</summary>
    void Glide(float dt)
    {
        if (Input.scrollDelta != 0 && Handler<ScrollRect>(Raycast(Input.pointerPosition)?.GameObject) is { content: not null } wheel)
            Wheel(wheel, Input.scrollDelta);
        if (dt <= 0) return;
        for (int i = 0; i < scrollRects.Count; i++)
        {
            var s = scrollRects[i];
            if (s.IsDragging || s.content == null || !s.IsActiveAndEnabled) continue;
            var rt = s.content;
            var before = rt.anchoredPosition;
            var scale = NonZero(rt.ParentScale);
            var off = s.movementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot(s) / scale;
            var v = s.velocity;
            var pos = before;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (o != 0 && s.movementType == ScrollMovement.Elastic)
                {
                    // Eases the content back inside over about `elasticity` seconds.
                    float k = MathF.Min(1f, dt / MathF.Max(s.elasticity, 1e-3f) * 2.5f);
                    p += MathF.Abs(o) < 0.5f ? o : o * k;
                    vel = 0;
                }
                else if (o != 0) { p += o; vel = 0; }
                else if (s.inertia && vel != 0)
                {
                    vel *= MathF.Pow(s.decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            s.velocity = v;
            if (pos != before)
            {
                rt.anchoredPosition = pos;
                Safe(s, "onValueChanged", s.RaiseChanged);
            }
        }
    }

    void Wheel(ScrollRect s, float notches)
    {
        var rt = s.content!;
        var before = rt.anchoredPosition;
        // Wheel up shows what is above: the content moves down.
        var d = new Vector2(s.horizontal && !s.vertical ? notches : 0, s.vertical ? -notches : 0) * s.scrollSensitivity;
        rt.anchoredPosition = before + d / NonZero(rt.ParentScale);
        if (s.movementType != ScrollMovement.Unrestricted) rt.anchoredPosition += Overshoot(s) / NonZero(rt.ParentScale);
        if (rt.anchoredPosition != before) Safe(s, "onValueChanged", s.RaiseChanged);
    }

    /// <summary>How far (canvas units) the content must move to sit inside the view; zero when it does.</summary>
    /// <remarks>Content smaller than the view is kept wholly inside it; larger content must cover it.</remarks>
    static Vector2 Overshoot(ScrollRect s)
    {
        if (s.content == null) return Vector2.Zero;
        var view = s.ViewRect;
        var c = s.content.WorldRect;
        return new Vector2(
            s.horizontal ? AxisOvershoot(view.x, view.width, c.x, c.width) : 0,
            s.vertical ? AxisOvershoot(view.y, view.height, c.y, c.height) : 0);
    }

    static float AxisOvershoot(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        float viewMax = viewMin + viewSize, contentMax = contentMin + contentSize;
        if (contentSize <= viewSize)
        {
            if (contentMin < viewMin) return viewMin - contentMin;
            if (contentMax > viewMax) return viewMax - contentMax;
            return 0;
        }
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    static Vector2 NonZero(Vector2 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y);
}
