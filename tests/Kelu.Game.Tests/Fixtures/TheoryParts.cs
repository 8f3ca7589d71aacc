namespace Kelu.Game.Tests.Fixtures;

/// <summary>
/// Rows of a long theory dealt out to several test classes. The test runner runs one class's tests one
/// after another and different classes side by side, so a theory whose rows each play minutes of game
/// (or a window) is declared once in an abstract class and run by a few small classes, each with its
/// share of the rows: row k goes to part k mod <c>parts</c>, so together they hold every row once.
/// </summary>
public static class TheoryParts
{
    public static TheoryData<T> Part<T>(IEnumerable<T> rows, int part, int parts)
    {
        var data = new TheoryData<T>();
        foreach (var row in Share(rows, part, parts))
        {
            data.Add(row);
        }

        return data;
    }

    public static TheoryData<T1, T2> Part<T1, T2>(IEnumerable<(T1, T2)> rows, int part, int parts)
    {
        var data = new TheoryData<T1, T2>();
        foreach (var (a, b) in Share(rows, part, parts))
        {
            data.Add(a, b);
        }

        return data;
    }

    private static IEnumerable<T> Share<T>(IEnumerable<T> rows, int part, int parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(part);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(part, parts);
        return rows.Where((_, k) => k % parts == part);
    }
}
