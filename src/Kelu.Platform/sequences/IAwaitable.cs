namespace Kelu.Platform.Sequences;

/// <summary>
/// Something a timed sequence can wait on: the sequence resumes in the first frame
/// in which <see cref="IsDone"/> is true (a web transfer, for instance).
/// </summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
