/*
 * Checks at which moment a routine resumes, by letting iterators write to a list or counter while
 * the host advances 0.1 a frame. The first part runs inside StartRoutine and later parts run in
 * frames. Routines belong to the owner object that Make creates, and end when it is deactivated or
 * destroyed. Where the end of the frame matters, Step and EndFrame are called separately.
 */
using System.Collections;
using Quelbrod.Engine;

namespace Quelbrod.Engine.Tests.Core;

public class RoutineTests
{
    const float Dt = 0.1f;

    sealed class Host : Behaviour { }

    /// <summary>
    /// The host is made first because the owner's GameObject joins it without being given it. The
    /// caller must dispose the host, which the tests do through the using declaration after the
    /// call.
    /// </summary>
    static (EngineHost host, Host owner) Make()
    {
        var host = new EngineHost();
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        // 0.25 is two and a half frames of 0.1, so the wait ends between two frames and rounding
        // cannot change which one resumes it.
        yield return new WaitForSeconds(0.25f);
        log.Add("c");
    }

    [Fact]
    public void First_step_runs_at_start_then_once_per_frame_and_waits_on_scaled_time()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Steps(log));
        Assert.Equal(new[] { "a" }, log);
        host.Frame(Dt);                                 // t = 0.1: b, wait until 0.35
        Assert.Equal(new[] { "a", "b" }, log);
        host.Frame(Dt); host.Frame(Dt);                 // t = 0.3
        Assert.Equal(2, log.Count);
        host.Frame(Dt);                                 // t = 0.4
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void Timed_wait_does_not_advance_while_time_scale_is_zero()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Steps(log));
        host.Frame(Dt);
        Time.timeScale = 0;
        // These 50 frames are 5 seconds of unscaled time, twenty times the wait, so a wait on real
        // frame time would have ended here. The three frames after the scale returns to 1 add 0.3,
        // enough for the 0.25.
        for (int i = 0; i < 50; i++) host.Frame(Dt);
        Assert.Equal(2, log.Count);
        Time.timeScale = 1;
        for (int i = 0; i < 3; i++) host.Frame(Dt);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log));
        // Deactivation ends the routine at once, before any frame, and activation does not resume
        // it: ten more frames still leave only "a".
        owner.GameObject.SetActive(false);
        Assert.True(r.IsDone);
        owner.GameObject.SetActive(true);
        for (int i = 0; i < 10; i++) host.Frame(Dt);
        Assert.Equal(new[] { "a" }, log);

        var log2 = new List<string>();
        var r2 = owner.StartRoutine(Steps(log2));
        Object.Destroy(owner.GameObject);
        host.Frame(Dt);
        Assert.True(r2.IsDone);
        Assert.Equal(new[] { "a" }, log2);
    }

    [Fact]
    public void Nested_routines_wait_until_and_end_of_frame_compose()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            // The nested iterator starts at once, so "inner" is logged within StartRoutine. When
            // it ends, the outer routine goes on in the same frame.
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "inner" }, log);
        host.Frame(Dt);
        Assert.Equal(new[] { "inner", "inner-done", "after-inner" }, log);
        host.Frame(Dt);
        Assert.Equal(3, log.Count);
        gate = true;
        // Step resumes the routine as far as the end-of-frame wait, and EndFrame runs the rest. A
        // single Frame call would hide the point between them.
        host.Step(Dt);
        Assert.Equal("gate", log[^1]);
        host.EndFrame();
        Assert.Equal("eof", log[^1]);
    }

    [Fact]
    public void Shared_wait_instance_serves_several_routines()
    {
        var (host, owner) = Make();
        using var _ = host;
        // The wait object must not hold the deadline itself. Here the routines are due at 0.15 and
        // 0.25; with one shared deadline the second start would push the first to 0.25, and done
        // would still be 0 at t = 0.2.
        var shared = new WaitForSeconds(0.15f);
        int done = 0;
        IEnumerator W() { yield return shared; done++; }
        owner.StartRoutine(W());
        host.Frame(Dt);
        owner.StartRoutine(W());                        // starts at t = 0.1, ends at 0.25
        host.Frame(Dt);                                 // t = 0.2: first done
        Assert.Equal(1, done);
        host.Frame(Dt);                                 // t = 0.3: second done
        Assert.Equal(2, done);
    }
}
