namespace Kelu.Platform.Anim;

/// <summary>One keyed value of a clip: the value the property has at a time (seconds from the clip's start).</summary>
public readonly record struct AnimationKey<T>(float Time, T Value)
    where T : struct;
