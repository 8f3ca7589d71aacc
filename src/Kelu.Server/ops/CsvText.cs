using System.Buffers;
using System.Text;

namespace Kelu.Server.Ops;

/// <summary>
/// CSV cells for a spreadsheet: quoted where needed (a comma, semicolon or tab, whichever delimiter the
/// spreadsheet splits on), and every part that a spreadsheet would read as a formula (starting with "=",
/// "+", "-", "@", a tab or a carriage return, at the cell's start or after a delimiter) gets a leading
/// apostrophe, so that a player's e-mail address can never run as a formula on the operator's machine.
/// </summary>
public static class CsvText
{
    private static readonly SearchValues<char> QuotedIfHeld = SearchValues.Create(",;\t\"\r\n");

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
        var cell = new StringBuilder(v.Length + 4);
        // Every part a spreadsheet could split the cell into (on ',', ';' or a tab, whichever it takes for its
        // delimiter) is defused on its own, as the cell's start is.
        var partStart = true;
        foreach (var c in v)
        {
            if (partStart && c is '=' or '+' or '-' or '@' or '\t' or '\r')
            {
                cell.Append('\'');
            }

            partStart = c is ',' or ';' or '\t' || (partStart && c == ' ');
            cell.Append(c);
        }

        var text = cell.ToString();
        // Quoted when it holds a delimiter of any common dialect, a quote, a line break, or blanks at an end.
        return text.AsSpan().IndexOfAny(QuotedIfHeld) >= 0 || text != text.Trim()
            ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""
            : text;
    }
}
