using System.Collections;

namespace Quelbrod.Engine.Rendering;

/// <summary>Plays short coded clips on named triggers; a clip may fire events, which reach the object as messages.</summary>
/// <remarks>A trigger with no clip is ignored. A new clip stops the one playing, like a state change.</remarks>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, Func<Animator, IEnumerator>> clips = new();
    Routine? playing;

    public string? CurrentClip { get; private set; }
    /// <summary>Every trigger set, in order (for tests and the log).</summary>
    public List<string> TriggerHistory { get; } = new();

    public Animator Clip(string trigger, Func<Animator, IEnumerator> clip)
    {
        clips[trigger] = clip;
        return this;
    }

    public void SetTrigger(string trigger)
    {
        TriggerHistory.Add(trigger);
        if (!clips.TryGetValue(trigger, out var clip) || !GameObject.ActiveInHierarchy) return;
        StopRoutine(playing);
        CurrentClip = trigger;
        playing = StartRoutine(clip(this));
    }

    /// <summary>An animation event: the message goes to every behaviour on the animated object.</summary>
    public void FireEvent(string method, object? argument = null) => GameObject.SendMessage(method, argument);

    public bool IsPlaying => playing is { IsDone: false };
}
