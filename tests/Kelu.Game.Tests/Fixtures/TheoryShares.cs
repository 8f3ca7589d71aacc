namespace Kelu.Game.Tests.Fixtures;

/// <summary>
/// Rows of a long theory dealt out to several test classes. The test runner runs one class's tests one
/// after another and different classes side by side, so a theory whose rows each play minutes of game
/// (or a window) is declared once in an abstract class and run by a few small classes, each with its
/// share of the rows: row k goes to share k mod <c>shares</c>, so together they hold every row once.
/// </summary>
public static class TheoryShares
{
    public static TheoryData<T> Share<T>(IEnumerable<T> rows, int share, int shares)
    {
        var data = new TheoryData<T>();
        foreach (var row in Rows(rows, share, shares))
        {
            data.Add(row);
        }

        return data;
    }

    public static TheoryData<T1, T2> Share<T1, T2>(IEnumerable<(T1, T2)> rows, int share, int shares)
    {
        var data = new TheoryData<T1, T2>();
        foreach (var (a, b) in Rows(rows, share, shares))
        {
            data.Add(a, b);
        }

        return data;
    }

    private static IEnumerable<T> Rows<T>(IEnumerable<T> rows, int share, int shares)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(share);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(share, shares);
        return rows.Where((_, k) => k % shares == share);
    }
}
