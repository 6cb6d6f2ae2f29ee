using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>A step of keyboard or gamepad navigation over the controls on screen.</summary>
public enum NavMove { None, Next, Previous, Up, Down, Left, Right, Press }

// Keys and the gamepad move one focus over the buttons and text fields a pointer could reach right now: the
// control must be the top-most thing at some point of it, so a pop-up's backdrop leaves only the pop-up's own.
// A button inside a scroll view counts while the view is reachable, and is scrolled into sight when focused.
// The ring shows from the first navigation key and hides at the next pointer press, so a mouse player never sees it.
public sealed partial class UISystem
{
    const int HistoryLength = 8;

    Behaviour? current;
    // The focus came by itself to the first control in reading order: a page's main action that shows later takes it.
    bool fellBack;
    float recoverAt, defaultLookAt;
    readonly List<Behaviour> history = new();
    readonly List<Behaviour> candidates = new();
    readonly List<Func<NavMove, bool>> claims = new();

    /// <summary>The ring is shown: a navigation key was pressed since the last pointer press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Unscaled time of the last key move of the focus (-1: none yet).</summary>
    public float FocusMovedAt { get; private set; } = -1;

    /// <summary>The control the keys act on (a <see cref="Button"/> or an <see cref="InputField"/>), shown or not.</summary>
    public Behaviour? FocusedControl => current;

    /// <summary>Game code that wants a move for itself this frame (a throw aimed with the arrows): the UI leaves a claimed move alone.</summary>
    public void AddClaim(Func<NavMove, bool> claim) { if (!claims.Contains(claim)) claims.Add(claim); }
    public void RemoveClaim(Func<NavMove, bool> claim) => claims.Remove(claim);

    /// <summary>True when the control is on, interactable and where a pointer could press it now.</summary>
    public bool IsReachable(Behaviour control) => !control.IsDestroyed && Focusable(control) && Reachable(control);

    /// <summary>Shows the ring on a control (for code that opens a page and knows where to start).</summary>
    public void FocusControl(Behaviour control)
    {
        SetCurrent(control);
        fellBack = false;
        FocusVisible = true;
    }

    /// <summary>The focused control's rectangle in screen pixels (origin bottom-left) while the ring shows, else null.</summary>
    public Rect? FocusRing
    {
        get
        {
            if (!FocusVisible || current == null || !Reachable(current)) return null;
            return ScreenRect(current);
        }
    }

    /// <summary>The move the keys and the pad ask for this frame, before any claim; text editing keeps its own keys.</summary>
    public NavMove PendingMove()
    {
        bool editing = focused != null;
        if (Input.GetKeyDown(Key.Tab)) return Input.GetKey(Key.Shift) ? NavMove.Previous : NavMove.Next;
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.Up)) return NavMove.Up;
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.Down)) return NavMove.Down;
        if (Input.GetPadButtonDown(PadButton.Left) || !editing && Input.GetKeyDown(Key.Left)) return NavMove.Left;
        if (Input.GetPadButtonDown(PadButton.Right) || !editing && Input.GetKeyDown(Key.Right)) return NavMove.Right;
        if (Input.GetPadButtonDown(PadButton.A) || !editing && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) return NavMove.Press;
        return NavMove.None;
    }

    void Navigate()
    {
        if (Input.pointerDown) FocusVisible = false;
        if (current != null && (current.IsDestroyed || !Focusable(current))) current = null;
        var move = PendingMove();
        if (move != NavMove.None)
            foreach (var claim in claims)
                if (claim(move)) return;
        // A ring left on a control a pop-up now covers moves to the pop-up by itself; a screen with nothing to
        // focus (a fade over everything) is looked over again a few times a second, not every frame.
        bool lost = FocusVisible && (current == null || !Reachable(current));
        if (lost && (move != NavMove.None || Time.unscaledTime >= recoverAt))
        {
            Recover(move == NavMove.Previous);
            if (current == null) recoverAt = Time.unscaledTime + 0.1f;
        }
        else if (FocusVisible && fellBack && move == NavMove.None && Time.unscaledTime >= defaultLookAt)
        {
            defaultLookAt = Time.unscaledTime + 0.1f;
            if (PageDefault() is { } main && main != current) SetCurrent(main);
        }
        if (move == NavMove.None) return;
        if (move == NavMove.Press)
        {
            // Unseen focus presses nothing: Enter keeps whatever meaning the page gives it. Nor does a focus just
            // found again: the player has not seen where it landed.
            if (!FocusVisible || lost || current == null) return;
            UseMoveKeys(move);
            PressFocused(current);
            return;
        }
        UseMoveKeys(move);
        // Tab in a field being typed into goes straight on to the next one.
        if (!FocusVisible && focused != null)
        {
            SetCurrent(focused);
            FocusVisible = true;
        }
        if (!FocusVisible)
        {
            // The first key only shows where the focus is.
            FocusVisible = true;
            if (current == null || !Reachable(current)) Recover(move == NavMove.Previous);
            return;
        }
        if (lost || current == null) return;
        if (Step(current, move) is { } next) MoveTo(next);
    }

    void PressFocused(Behaviour control)
    {
        switch (control)
        {
            case Button b: Safe(b, "onClick", b.Click); break;
            case InputField f: Focus(f); break;
        }
    }

    void MoveTo(Behaviour next)
    {
        SetCurrent(next);
        fellBack = false;
        FocusMovedAt = Time.unscaledTime;
        RevealInScroll(next);
        // Moving on from a field being edited ends that edit; moving onto a field starts one, as forms do.
        if (focused != null && focused != next) Unfocus();
        if (next is InputField f && focused == null) Focus(f);
    }

    void SetCurrent(Behaviour control)
    {
        current = control;
        history.Remove(control);
        history.Add(control);
        if (history.Count > HistoryLength) history.RemoveAt(0);
    }

    /// <summary>
    /// Back to the latest reachable control focused before (a pop-up closed), else the page's main action, else the
    /// first (or last) one on screen.
    /// </summary>
    void Recover(bool fromEnd = false)
    {
        fellBack = false;
        for (int i = history.Count - 1; i >= 0; i--)
        {
            var h = history[i];
            if (h.IsDestroyed || !Focusable(h)) { history.RemoveAt(i); continue; }
            if (Reachable(h)) { SetCurrent(h); return; }
        }
        if (PageDefault() is { } main) { SetCurrent(main); return; }
        var order = ReadingOrder();
        if (order.Count > 0) { SetCurrent(fromEnd ? order[^1] : order[0]); fellBack = true; }
        else current = null;
    }

    Behaviour? PageDefault()
    {
        foreach (var c in Candidates())
            if (c is Button { keyDefault: true }) return c;
        return null;
    }

    static void UseMoveKeys(NavMove move)
    {
        switch (move)
        {
            case NavMove.Next or NavMove.Previous: Input.UseKeyDown(Key.Tab); break;
            case NavMove.Up: Input.UseKeyDown(Key.Up); Input.UsePadButtonDown(PadButton.Up); break;
            case NavMove.Down: Input.UseKeyDown(Key.Down); Input.UsePadButtonDown(PadButton.Down); break;
            case NavMove.Left: Input.UseKeyDown(Key.Left); Input.UsePadButtonDown(PadButton.Left); break;
            case NavMove.Right: Input.UseKeyDown(Key.Right); Input.UsePadButtonDown(PadButton.Right); break;
            case NavMove.Press: Input.UseKeyDown(Key.Enter); Input.UseKeyDown(Key.Space); Input.UsePadButtonDown(PadButton.A); break;
        }
    }

    Behaviour? Step(Behaviour from, NavMove move)
    {
        if (move is NavMove.Next or NavMove.Previous)
        {
            var order = ReadingOrder();
            if (order.Count == 0) return null;
            int i = order.IndexOf(from);
            if (i < 0) return order[move == NavMove.Next ? 0 : ^1];
            return order[(i + (move == NavMove.Next ? 1 : order.Count - 1)) % order.Count];
        }
        var d = move switch
        {
            NavMove.Up => new Vector2(0, 1),
            NavMove.Down => new Vector2(0, -1),
            NavMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        return Toward(ScreenRect(from), d, from);
    }

    /// <summary>The nearest control past <paramref name="from"/> in direction <paramref name="d"/>: the gap between
    /// facing edges, plus three times the sideways miss, so a control in line wins over a nearer one off to the side.</summary>
    Behaviour? Toward(Rect from, Vector2 d, Behaviour self)
    {
        Behaviour? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Candidates())
        {
            if (c == self) continue;
            var r = ScreenRect(c);
            // Both its edges past the matching edges of the focused one: a wide row below is not to the right.
            if (Vector2.Dot(r.Min - from.Min, d) <= 0.5f || Vector2.Dot(r.Max - from.Max, d) <= 0.5f) continue;
            bool vertical = d.X == 0;
            float gap = vertical
                ? MathF.Max(0, d.Y > 0 ? r.y - (from.y + from.height) : from.y - (r.y + r.height))
                : MathF.Max(0, d.X > 0 ? r.x - (from.x + from.width) : from.x - (r.x + r.width));
            float miss = vertical
                ? MathF.Max(0, MathF.Max(r.x - (from.x + from.width), from.x - (r.x + r.width)))
                : MathF.Max(0, MathF.Max(r.y - (from.y + from.height), from.y - (r.y + r.height)));
            float centreMiss = vertical ? MathF.Abs(r.Center.X - from.Center.X) : MathF.Abs(r.Center.Y - from.Center.Y);
            float score = gap + 3 * miss + 0.01f * centreMiss;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The reachable controls top to bottom, rows left to right; a row is controls whose middles lie within
    /// half the smaller one's height of each other.</summary>
    List<Behaviour> ReadingOrder()
    {
        var list = new List<(Behaviour c, Rect r)>();
        foreach (var c in Candidates()) list.Add((c, ScreenRect(c)));
        list.Sort((a, b) => b.r.Center.Y.CompareTo(a.r.Center.Y));
        var result = new List<Behaviour>(list.Count);
        int start = 0;
        while (start < list.Count)
        {
            int end = start + 1;
            var first = list[start].r;
            while (end < list.Count && first.Center.Y - list[end].r.Center.Y < MathF.Min(first.height, list[end].r.height) / 2) end++;
            var row = list.GetRange(start, end - start);
            row.Sort((a, b) => a.r.x.CompareTo(b.r.x));
            foreach (var (c, _) in row) result.Add(c);
            start = end;
        }
        return result;
    }

    /// <summary>Every focusable control a pointer could reach now; the list is reused, read it before the next call.</summary>
    List<Behaviour> Candidates()
    {
        candidates.Clear();
        foreach (var canvas in SortedCanvases()) Collect(canvas.GameObject);
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (!Reachable(candidates[i])) candidates.RemoveAt(i);
        return candidates;
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && Focusable(b)) { candidates.Add(b); break; }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    static bool Focusable(Behaviour b) => b switch
    {
        Button { IsActiveAndEnabled: true, interactable: true, keyFocusable: true } => b.GameObject.GetComponent<RectTransform>() != null,
        InputField { IsActiveAndEnabled: true, interactable: true } => b.GameObject.GetComponent<RectTransform>() != null,
        _ => false,
    };

    static readonly Vector2[] probes = { new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    /// <summary>True when a press at the middle or one of four inner points of the control would reach it, on screen.</summary>
    bool Reachable(Behaviour control)
    {
        var r = ScreenRect(control);
        if (r.width <= 0 || r.height <= 0) return false;
        if (ScrollOf(control) is { } scroll)
        {
            // Scrolled out of the view it is still reachable once the view is.
            var view = ScreenRect(scroll);
            return OnScreen(view.Center) && Handler<ScrollRect>(Raycast(view.Center)?.GameObject) == scroll;
        }
        foreach (var p in probes)
        {
            var at = r.Min + r.Size * p;
            if (OnScreen(at) && Owner(Raycast(at)?.GameObject) == control) return true;
        }
        return false;
    }

    bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= host.ScreenSize.X && p.Y <= host.ScreenSize.Y;

    static Behaviour? Owner(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            // Indexed, not foreach: this runs for every probe of every frame the ring shows.
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button { IsActiveAndEnabled: true } or InputField { IsActiveAndEnabled: true }) return (Behaviour)components[i];
        }
        return null;
    }

    static ScrollRect? ScrollOf(Behaviour control)
    {
        for (var t = control.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true, content: not null } s) return s;
        return null;
    }

    static Rect ScreenRect(Behaviour b)
    {
        var rt = b.GameObject.GetComponent<RectTransform>();
        if (rt == null) return default;
        float scale = rt.Canvas?.ScaleFactor ?? 1f;
        var r = b is ScrollRect s ? s.ViewRect : rt.WorldRect;
        return new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
    }

    /// <summary>Scrolls the control's view so the control is wholly inside it (or its top is, when it is taller).</summary>
    void RevealInScroll(Behaviour control)
    {
        if (ScrollOf(control) is not { } s || s.content == null) return;
        var view = s.ViewRect;
        var item = control.GameObject.GetComponent<RectTransform>()!.WorldRect;
        var delta = new Vector2(
            s.horizontal ? Into(view.x, view.width, item.x, item.width) : 0,
            s.vertical ? Into(view.y, view.height, item.y, item.height) : 0);
        if (delta == Vector2.Zero) return;
        var rt = s.content;
        var scale = NonZero(rt.ParentScale);
        rt.anchoredPosition += delta / scale;
        if (s.movementType != ScrollMovement.Unrestricted) rt.anchoredPosition += Overshoot(s) / scale;
        s.velocity = Vector2.Zero;
        Safe(s, "onValueChanged", s.RaiseChanged);
    }

    static float Into(float viewMin, float viewSize, float itemMin, float itemSize)
    {
        float viewMax = viewMin + viewSize, itemMax = itemMin + itemSize;
        if (itemSize > viewSize || itemMax > viewMax) return viewMax - itemMax;
        if (itemMin < viewMin) return viewMin - itemMin;
        return 0;
    }
}
