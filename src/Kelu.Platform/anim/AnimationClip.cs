using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Tween;

namespace Kelu.Platform.Anim;

/// <summary>
/// A named state of an animation player: keyed local position, local scale and colour over
/// time. Between two keys a value moves along the clip's easing curve (linear by default);
/// before the first key it holds the first value, after the last key the last. A property
/// without keys is left alone.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationKey<Vector3>> positionKeys = [];
    private readonly List<AnimationKey<Vector3>> scaleKeys = [];
    private readonly List<AnimationKey<Color>> colorKeys = [];

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>The curve between two neighbouring keys.</summary>
    public Ease Easing { get; set; } = Ease.Linear;

    public IReadOnlyList<AnimationKey<Vector3>> PositionKeys => positionKeys;

    public IReadOnlyList<AnimationKey<Vector3>> ScaleKeys => scaleKeys;

    public IReadOnlyList<AnimationKey<Color>> ColorKeys => colorKeys;

    /// <summary>The time of the last key of any property, in seconds.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            if (positionKeys.Count > 0)
            {
                length = MathF.Max(length, positionKeys[^1].Time);
            }

            if (scaleKeys.Count > 0)
            {
                length = MathF.Max(length, scaleKeys[^1].Time);
            }

            if (colorKeys.Count > 0)
            {
                length = MathF.Max(length, colorKeys[^1].Time);
            }

            return length;
        }
    }

    /// <summary>Keys the local position (for a UI element: its anchored position, x and y).</summary>
    public AnimationClip Position(float time, Vector3 value)
    {
        Insert(positionKeys, time, value);
        return this;
    }

    /// <summary>Keys the local scale.</summary>
    public AnimationClip Scale(float time, Vector3 value)
    {
        Insert(scaleKeys, time, value);
        return this;
    }

    /// <summary>Keys the colour of the object's image and label.</summary>
    public AnimationClip Colour(float time, Color value)
    {
        Insert(colorKeys, time, value);
        return this;
    }

    public bool TrySamplePosition(float time, out Vector3 value) => TrySample(positionKeys, time, Vector3.Lerp, out value);

    public bool TrySampleScale(float time, out Vector3 value) => TrySample(scaleKeys, time, Vector3.Lerp, out value);

    public bool TrySampleColour(float time, out Color value) => TrySample(colorKeys, time, Color.Lerp, out value);

    private static void Insert<T>(List<AnimationKey<T>> keys, float time, T value)
        where T : struct
    {
        if (!float.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A key's time must be a finite number of seconds, zero or more.");
        }

        var key = new AnimationKey<T>(time, value);
        var at = keys.FindIndex(k => k.Time >= time);
        if (at < 0)
        {
            keys.Add(key);
        }
        else if (keys[at].Time == time)
        {
            keys[at] = key;
        }
        else
        {
            keys.Insert(at, key);
        }
    }

    private bool TrySample<T>(List<AnimationKey<T>> keys, float time, Func<T, T, float, T> lerp, out T value)
        where T : struct
    {
        if (keys.Count == 0)
        {
            value = default;
            return false;
        }

        if (time <= keys[0].Time)
        {
            value = keys[0].Value;
            return true;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.Time)
            {
                var a = keys[i - 1];
                var t = (time - a.Time) / (b.Time - a.Time);
                value = lerp(a.Value, b.Value, Tween.Easing.Evaluate(Easing, t));
                return true;
            }
        }

        value = keys[^1].Value;
        return true;
    }
}
