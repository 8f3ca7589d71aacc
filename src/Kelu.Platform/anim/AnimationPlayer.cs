using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Anim;

/// <summary>
/// Plays named states (clips) on its own scene object, one at a time, driven by game time in
/// the every-frame step. Playing a state applies its first values at once; a state that does
/// not loop stops at its end with its last values applied. Position keys move a UI element's
/// anchored position (x, y) or, on other objects, the local position; colour keys tint the
/// object's image and label.
/// </summary>
public class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private AnimationClip? current;

    /// <summary>The state last played, or null before the first.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>Seconds since the current state was played (kept within the clip for a loop).</summary>
    public float StateTime { get; private set; }

    /// <summary>A state is running and has not reached its end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Called with the state's name when a state that does not loop reaches its end.</summary>
    public Action<string>? onStateEnd;

    public IEnumerable<string> StateNames => states.Keys;

    /// <summary>Adds a state, replacing one of the same name.</summary>
    public AnimationPlayer AddState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        states[clip.Name] = clip;
        return this;
    }

    public bool HasState(string state) => states.ContainsKey(state);

    /// <summary>Plays a state from its start, ending the one that was playing.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!states.TryGetValue(state, out var clip))
        {
            var known = states.Count == 0 ? "none" : string.Join(", ", states.Keys);
            throw new KeyNotFoundException($"Animation player of '{SceneObject.Name}' has no state '{state}' (states: {known}).");
        }

        current = clip;
        StateTime = 0;
        IsPlaying = true;
        Apply(clip, 0);
        if (clip.Length <= 0 && !clip.Loop)
        {
            Finish(clip);
        }
    }

    /// <summary>Stops where it is, leaving the values as they are.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void EveryFrame()
    {
        var clip = current;
        if (!IsPlaying || clip is null)
        {
            return;
        }

        StateTime += Time.FrameDuration;
        var length = clip.Length;
        if (clip.Loop)
        {
            if (length > 0)
            {
                StateTime %= length;
            }

            Apply(clip, StateTime);
            return;
        }

        if (StateTime >= length)
        {
            StateTime = length;
            Apply(clip, length);
            Finish(clip);
            return;
        }

        Apply(clip, StateTime);
    }

    private void Finish(AnimationClip clip)
    {
        IsPlaying = false;
        onStateEnd?.Invoke(clip.Name);
    }

    private void Apply(AnimationClip clip, float time)
    {
        if (clip.TrySamplePosition(time, out var position))
        {
            var element = GetComponent<UiElement>();
            if (element is not null)
            {
                element.anchoredPosition = new Vector2(position.X, position.Y);
            }
            else
            {
                Transform.LocalPosition = position;
            }
        }

        if (clip.TrySampleScale(time, out var scale))
        {
            Transform.LocalScale = scale;
        }

        if (clip.TrySampleColour(time, out var colour))
        {
            var image = GetComponent<Image>();
            if (image is not null)
            {
                image.color = colour;
            }

            var label = GetComponent<Label>();
            if (label is not null)
            {
                label.color = colour;
            }
        }
    }
}
