using System.Text;

namespace Kelu.Server.Ops;

/// <summary>
/// CSV cells for a spreadsheet: quoted where needed, and a cell that a spreadsheet would read as a formula
/// (starting with "=", "+", "-", "@", a tab or a carriage return) gets a leading apostrophe, so that a
/// player's e-mail address can never run as a formula on the operator's machine.
/// </summary>
public static class CsvText
{
    /// <summary>One line of cells, ending in CR LF.</summary>
    public static string Line(params string[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var line = new StringBuilder();
        for (var i = 0; i < cells.Length; i++)
        {
            if (i > 0)
            {
                line.Append(',');
            }

            line.Append(Cell(cells[i]));
        }
        return line.Append("\r\n").ToString();
    }

    /// <summary>One cell.</summary>
    public static string Cell(string? value)
    {
        var v = value ?? "";
        if (v.Length > 0 && v[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            v = "'" + v;
        }

        return v.AsSpan().IndexOfAny(",\"\r\n") >= 0 || v != v.Trim() ? "\"" + v.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : v;
    }
}
