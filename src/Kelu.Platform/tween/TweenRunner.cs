/*
 * Keeps the list of running tweens and steps them against one game clock. The factory methods go
 * through Add, which stamps the current time and lists the tween at once, so the caller can chain
 * settings before its first step. Update steps the tweens, then drops those that are done;
 * cancelling only marks a tween, which stays in Count until that sweep.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tween;

/// <summary>Creates and runs tweens on the loop's game time (step 6 of the frame, after sequences).</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = [];
    private readonly GameTime time;

    internal TweenRunner(GameTime time) => this.time = time;

    public int Count => running.Count;

    public Tween Scale(SceneObject target, Vector3 to, float duration) => Add(TweenKind.Scale, target, to, duration);

    public Tween Move(SceneObject target, Vector3 to, float duration) => Add(TweenKind.Move, target, to, duration);

    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Add(TweenKind.MoveLocal, target, to, duration);

    /// <summary>Turns the object's world rotation towards the given Euler angles (degrees).</summary>
    public Tween Rotate(SceneObject target, Vector3 toEuler, float duration) => Add(TweenKind.Rotate, target, toEuler, duration);

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, reported through OnUpdate.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate, SceneObject? owner = null)
    {
        var tween = Add(TweenKind.Value, owner, new Vector3(to, 0, 0), duration);
        // The handler must be in place before SetFrom, which reports the start value through it
        // immediately.
        tween.OnUpdate(onUpdate);
        tween.SetFrom(from);
        return tween;
    }

    /// <summary>Cancels every tween of the object.</summary>
    public void Cancel(SceneObject target)
    {
        foreach (var t in running)
        {
            if (t.Target == target)
            {
                // Only sets a flag and leaves the list unchanged, so a tween's callback may call
                // this while Update is looping.
                t.Cancel();
            }
        }
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in running)
        {
            if (t.Target == target && !t.IsDone)
            {
                return true;
            }
        }

        return false;
    }

    internal void Update(Action<Exception> onError)
    {
        var now = time.NowPrecise;
        // Taken up front: tweens added by callbacks go to the end of the list and wait for the
        // next Update.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                running[i].Update(now);
            }
            catch (Exception e)
            {
                // Ends the tween that threw, so it is swept below and not retried next frame,
                // while the others still run.
                running[i].Cancel();
                onError(e);
            }
        }

        running.RemoveAll(static t => t.IsDone);
    }

    internal void Clear() => running.Clear();

    private Tween Add(TweenKind kind, SceneObject? target, Vector3 to, float duration)
    {
        var tween = new Tween(kind, target, to, duration, time.NowPrecise);
        running.Add(tween);
        return tween;
    }
}
