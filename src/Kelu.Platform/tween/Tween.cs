/*
 * Moves a scene object's transform, or a plain value, from a start to an end over game time.
 * Update works out progress from the clock, eases it and hands it to Apply, which writes the
 * transform and then calls the update handlers. Nothing accumulates between updates: each value is
 * computed afresh from start, end and time. IsDone is the one end state; once it is set, Update
 * does nothing more and the runner drops the tween.
 */
using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tween;

/// <summary>
/// One running tween. Settings are chained after creation (<c>SetDelay</c>, <c>SetEase</c>,
/// <c>SetFrom</c>, <c>OnUpdate</c>, <c>OnComplete</c>); the start value is taken when the
/// delay is over unless one was given, which is then applied at once.
/// </summary>
public sealed class Tween
{
    private Action<float>? onUpdateFloat;
    private Action<Vector3>? onUpdateVector;
    private Action? onComplete;
    private bool hasFrom;
    /// <summary>
    /// Set on the first Update past the delay, when the start value is settled; for rotations it
    /// also tells Apply that the two stored quaternions are filled.
    /// </summary>
    private bool started;
    private Vector3 from;
    private Quaternion fromRotation;
    private Quaternion toRotation;

    internal Tween(TweenKind kind, SceneObject? target, Vector3 to, float duration, double createdAt)
    {
        Kind = kind;
        Target = target;
        To = to;
        Duration = MathF.Max(0f, duration);
        CreatedAt = createdAt;
    }

    public TweenKind Kind { get; }

    public SceneObject? Target { get; }

    public Vector3 To { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutExpo;

    public bool IsDone { get; private set; }

    internal double CreatedAt { get; }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Gives the start value and applies it now, so a delayed tween waits at its start.</summary>
    public Tween SetFrom(Vector3 start)
    {
        hasFrom = true;
        from = start;
        // Eased 0 yields the start value itself. An update handler hears it only if it was set
        // before this call.
        Apply(0f);
        return this;
    }

    public Tween SetFrom(float start) => SetFrom(new Vector3(start, 0, 0));

    public Tween OnUpdate(Action<float> handler)
    {
        onUpdateFloat = handler;
        return this;
    }

    public Tween OnUpdate(Action<Vector3> handler)
    {
        onUpdateVector = handler;
        return this;
    }

    public Tween OnComplete(Action handler)
    {
        onComplete = handler;
        return this;
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Cancel() => IsDone = true;

    /// <summary>Advances to the given game time; returns false once finished.</summary>
    internal void Update(double now)
    {
        if (IsDone)
        {
            return;
        }

        // A tween whose object is gone ends quietly, without the completion callback.
        if (Target is not null && !Target.Exists)
        {
            IsDone = true;
            return;
        }

        // Created at 10 with delay 0.5 and duration 2, the tween has elapsed 1 and progress 0.5 at
        // time 11.5. The small negative tolerance below keeps rounding in this subtraction from
        // costing an extra frame.
        var elapsed = now - CreatedAt - Delay;
        if (elapsed < -1e-6)
        {
            return;
        }

        if (!started)
        {
            started = true;
            if (!hasFrom)
            {
                // Read only now, so a delayed tween starts from wherever the object has got to in
                // the meantime.
                from = Current();
            }

            if (Kind == TweenKind.Rotate)
            {
                fromRotation = hasFrom ? EulerMath.FromEuler(from) : Target!.Transform.Rotation;
                toRotation = EulerMath.FromEuler(To);
            }
        }

        // A zero duration goes straight to the end, which also avoids dividing by zero.
        var progress = Duration <= 0f ? 1f : (float)Math.Clamp(elapsed / Duration, 0.0, 1.0);
        Apply(Easing.Evaluate(Ease, progress));
        if (progress >= 1f)
        {
            // Set before the callback, so code run by it already sees this tween as finished.
            IsDone = true;
            onComplete?.Invoke();
        }
    }

    private Vector3 Current() => Kind switch
    {
        TweenKind.Scale => Target!.Transform.LocalScale,
        TweenKind.Move => Target!.Transform.Position,
        TweenKind.MoveLocal => Target!.Transform.LocalPosition,
        TweenKind.Rotate => Target!.Transform.EulerAngles,
        _ => from,
    };

    private void Apply(float eased)
    {
        if (Kind == TweenKind.Rotate)
        {
            // SetFrom can call this before the start, when the stored quaternions are not filled
            // yet, so the Euler angles are converted here.
            var start = started ? fromRotation : EulerMath.FromEuler(from);
            var end = started ? toRotation : EulerMath.FromEuler(To);
            var rotation = Quaternion.Slerp(start, end, eased);
            Target!.Transform.Rotation = rotation;
            onUpdateVector?.Invoke(EulerMath.ToEuler(rotation));
            return;
        }

        // From 2 to 10 at eased 0.25 gives 4. A Value tween matches no case below, so its result
        // reaches only the handlers, with a single float carried in X.
        var value = from + ((To - from) * eased);
        switch (Kind)
        {
            case TweenKind.Scale:
                Target!.Transform.LocalScale = value;
                break;
            case TweenKind.Move:
                Target!.Transform.Position = value;
                break;
            case TweenKind.MoveLocal:
                Target!.Transform.LocalPosition = value;
                break;
        }

        onUpdateFloat?.Invoke(value.X);
        onUpdateVector?.Invoke(value);
    }
}
