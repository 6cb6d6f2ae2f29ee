using System.Collections;

namespace Quelbrod.Engine;

/// <summary>A running routine: an enumerator resumed once per frame by its owner's host.</summary>
/// <remarks>
/// A routine may yield <c>null</c> (next frame), a <see cref="WaitForSeconds"/> (scaled time), a
/// <see cref="WaitUntil"/>, <see cref="WaitForEndOfFrame.Instance"/>, another <see cref="IEnumerator"/>
/// (run nested) or a <see cref="Routine"/> (wait for it). It stops when its object is deactivated or destroyed.
/// </remarks>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    float resumeAt = float.NegativeInfinity;
    Func<bool>? until;
    Routine? awaited;
    internal bool atEndOfFrame;
    // The frame of the last step: one started during Update has had this frame's step already.
    int steppedFrame = -1;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal void Stop() => IsDone = true;

    /// <summary>True when the routine can take a step in the normal per-frame phase.</summary>
    internal bool Ready(bool endOfFramePhase)
    {
        if (IsDone || atEndOfFrame != endOfFramePhase) return false;
        if (!endOfFramePhase && steppedFrame == Time.frameCount) return false;
        if (Time.time < resumeAt) return false;
        if (until != null && !until()) return false;
        if (awaited != null && !awaited.IsDone) return false;
        return true;
    }

    internal void Advance(EngineHost host)
    {
        resumeAt = float.NegativeInfinity;
        until = null;
        awaited = null;
        atEndOfFrame = false;
        steppedFrame = Time.frameCount;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                host.ReportError($"Routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}' failed", e);
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue; // the parent resumes in the same frame its child ended
            }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: resumeAt = Time.time + w.Seconds; return;
                case WaitUntil u: until = u.Condition; if (until()) { until = null; continue; } return;
                case WaitForEndOfFrame: atEndOfFrame = true; return;
                case Routine r: awaited = r; if (r.IsDone) { awaited = null; continue; } return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: return; // anything else counts as one frame
            }
        }
    }
}

/// <summary>A wait on scaled time. Immutable, so one instance can be shared by every routine.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes the routine on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Resumes the routine after the frame's late updates and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    WaitForEndOfFrame() { }
}
