#pragma warning disable IDE1006
using Engine.Animation;
using Engine.Scene;

namespace Games.Slots;

public delegate void AnimEventCallback(AnimationEvent e);

/// <summary>
/// Relays the animation events of an object's clips to one callback. On its first frame it rewrites every
/// clip of the object's controller so that each event calls <see cref="onEvent"/> (optionally adding one
/// at the clip's exact end, and one at its start), keeping the clip's own events to write back on
/// <see cref="clear"/>. Clips belong to their controller, so the rewrite is seen by every animator that
/// plays them; a second relay wraps the first one's events again, and its filter drops what it must.
/// </summary>
public class AnimEventMediator : Behaviour
{
    public const int EVENT_INANIM = 0;
    public const int EVENT_BEGIN = 1;
    public const int EVENT_END = 2;

    public const string RelayMethod = nameof(onEvent);

    public Dictionary<string, AnimEventMediator>? controllers;
    public Animator? animator;
    public Dictionary<string, AnimationEvent[]>? oldEvents;
    public bool dispatchClipEnd;
    public bool dispatchClipBegin;
    public bool skipEmpty = true;
    public List<AnimationEvent>? newEvents;
    public List<string>? excludeClips;
    public AnimEventCallback? callback;

    protected override void Start() => rewrite();

    /// <summary>The first-frame rewrite of the clips of the object's controller.</summary>
    public virtual void rewrite()
    {
        controllers ??= new Dictionary<string, AnimEventMediator>(StringComparer.Ordinal);
        animator = GameObject.GetComponent<Animator>();
        if (animator?.Controller is not { } controller)
        {
            World.Log.Warning("AnimEventMediator on '" + GameObject.Path + "': no animator with a controller, nothing to relay");
            return;
        }
        controllers[controller.Name] = this;
        oldEvents = new Dictionary<string, AnimationEvent[]>(StringComparer.Ordinal);
        foreach (var clip in controller.Clips)
        {
            var events = clip.Events;
            if (events.Length == 0 && skipEmpty) continue;
            if (excludeClips != null && excludeClips.Contains(clip.Name)) continue;
            // a clip listed twice (or two clips of one name): only the first is rewritten, so what is
            // recorded stays the clip's own events and never an already rewritten list
            if (oldEvents.ContainsKey(clip.Name)) continue;
            var count = events.Length + (dispatchClipEnd ? 1 : 0) + (dispatchClipBegin ? 1 : 0);
            if (count == 0 && skipEmpty) continue;
            newEvents = new List<AnimationEvent>(count);
            foreach (var e in events) newEvents.Add(new AnimationEvent(RelayMethod, EVENT_INANIM, e.Time));
            if (dispatchClipBegin) newEvents.Add(new AnimationEvent(RelayMethod, EVENT_BEGIN, 0f));
            if (dispatchClipEnd) newEvents.Add(new AnimationEvent(RelayMethod, EVENT_END, clip.Length));
            oldEvents[clip.Name] = events;
            clip.Events = [.. newEvents];
        }
    }

    /// <summary>Every rewritten event of the object's clips arrives here; the filter passes each relayed event once.</summary>
    public void onEvent(AnimationEvent e)
    {
        var length = e.Clip?.Length ?? float.NaN;
        switch (e.IntParameter)
        {
            case EVENT_END when e.Time != length:
            case EVENT_BEGIN when e.Time != 0f:
            case EVENT_INANIM when e.Time == 0f || e.Time == length:
                return;
        }
        callback?.Invoke(e);
    }

    /// <summary>Writes the recorded events back into the clips (the record is kept).</summary>
    public virtual void restore()
    {
        if (animator?.Controller is not { } controller || oldEvents is null) return;
        foreach (var clip in controller.Clips)
            if (oldEvents.TryGetValue(clip.Name, out var events)) clip.Events = events;
    }

    /// <summary>Restores the clips and forgets the controller; the owner destroys the relay next.</summary>
    public virtual void clear()
    {
        if (controllers is null || animator?.Controller is not { } controller) return;
        if (!controllers.TryGetValue(controller.Name, out var relay)) return;
        relay.restore();
        controllers.Remove(controller.Name);
    }
}
