using System.Diagnostics;
using System.Globalization;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Sequences;

/// <summary>
/// A routine of steps separated by waits, owned by a component. It ends when the routine
/// finishes, when it is stopped, or when its owner's object is destroyed or deactivated.
/// </summary>
public sealed class TimedSequence : IAwaitable
{
    private readonly Stack<IEnumerator<object?>> stack = new();

    internal TimedSequence(Component? owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component? Owner { get; }

    /// <summary>Finished, stopped or ended with its owner.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long ResumeNotBeforeFrame { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal IAwaitable? Awaited { get; private set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        while (stack.Count > 0)
        {
            stack.Pop().Dispose();
        }
    }

    /// <summary>Runs the routine up to its next wait, given the current game time and frame.</summary>
    internal void Advance(double now, long frame)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }

            // The step may have ended its own sequence (deactivating or destroying its owner).
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop().Dispose();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            ResumeNotBeforeFrame = frame + 1;
            Condition = null;
            Awaited = null;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    Kind = WaitKind.Seconds;
                    ResumeAt = now + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    Kind = WaitKind.Condition;
                    Condition = u.Condition;
                    return;
                case IEnumerator<object?> nested:
                    stack.Push(nested);
                    continue;
                case IAwaitable awaitable:
                    Kind = WaitKind.Awaitable;
                    Awaited = awaitable;
                    return;
                default:
                    // Anything else waits for the next frame; debug builds say it is a mistake.
                    FailOnUnknownWait(top.Current);
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>A yielded number or other value is not a wait (a number is not seconds: use <see cref="Wait.Seconds"/>).</summary>
    [Conditional("DEBUG")]
    private void FailOnUnknownWait(object value)
    {
        Stop();
        var hint = value is float or double or int or long or decimal
            ? $"a number is not a wait; yield Wait.Seconds({Convert.ToString(value, CultureInfo.InvariantCulture)}) to wait that long"
            : "yield null, Wait.Seconds, Wait.EndOfFrame, Wait.Until, a routine or a transfer";
        throw new InvalidOperationException($"A timed sequence yielded {value} ({value.GetType().Name}), which is not a wait: {hint}.");
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Condition,
        Awaitable,
    }
}
