using System.Globalization;

namespace Kelu.Platform.Desktop;

/// <summary>
/// A table of command-line options: each has a name, an optional value and a line of help.
/// Both "--name value" and "--name=value" are accepted. Parsing hands back, in order, the
/// arguments the table does not know, so that another table (the game's) can read them.
/// </summary>
public sealed class CommandLine
{
    private readonly List<Option> options = [];

    /// <summary>An option without a value.</summary>
    public CommandLine Flag(string name, string help, Action set) =>
        Add(new Option(name, null, help, (_, _) => set()));

    /// <summary>An option with a text value.</summary>
    public CommandLine Text(string name, string valueName, string help, Action<string> set) =>
        Add(new Option(name, valueName, help, (_, value) => set(value!)));

    /// <summary>An option with a whole-number value of at least <paramref name="min"/>.</summary>
    public CommandLine Number(string name, string valueName, int min, string help, Action<int> set) =>
        Add(new Option(name, valueName, help, (option, value) =>
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            {
                var least = min == int.MinValue ? "" : $" of at least {min}";
                throw new FormatException($"Option {option} needs a whole number{least}, not '{value}'.");
            }

            set(n);
        }));

    /// <summary>Reads the options of this table; throws <see cref="FormatException"/> naming the option on a bad value.</summary>
    /// <returns>The arguments this table does not know, in their order.</returns>
    public List<string> Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            var name = eq > 0 ? arg[..eq] : arg;
            var option = options.Find(o => o.Name == name);
            if (option is null)
            {
                rest.Add(arg);
                continue;
            }

            string? value = null;
            if (option.ValueName is null)
            {
                if (eq > 0)
                {
                    throw new FormatException($"Option {name} takes no value.");
                }
            }
            else if (eq > 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new FormatException($"Option {name} needs a value ({option.ValueName}).");
            }

            option.Apply(name, value);
        }

        return rest;
    }

    /// <summary>One line per option: the name, its value and what it does.</summary>
    public void WriteHelp(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var left = options.ConvertAll(static o => o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}");
        var width = left.Count == 0 ? 0 : left.Max(static l => l.Length);
        for (var i = 0; i < options.Count; i++)
        {
            writer.WriteLine($"  {left[i].PadRight(width)}  {options[i].Help}");
        }
    }

    private CommandLine Add(Option option)
    {
        if (options.Exists(o => o.Name == option.Name))
        {
            throw new ArgumentException($"Option {option.Name} is already in the table.", nameof(option));
        }

        options.Add(option);
        return this;
    }

    private sealed record Option(string Name, string? ValueName, string Help, Action<string, string?> Apply);
}
