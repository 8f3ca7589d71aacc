using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Kelu.Shared;

/// <summary>
/// The keys a settings file may hold, read from the settings' own types: every public property
/// with a setter is a key (a nested settings class a section of keys, a dictionary any key over its
/// values' keys, a list any index). <see cref="Find"/> names the keys of a file that are none of
/// them, each with the known key closest to it, so that a tester's "FilRate" is reported as such
/// instead of being ignored. Keys compare as the settings readers compare them: ignoring case.
/// A suggestion is a key of the same section within a few single-letter edits of the unknown one
/// (<see cref="Suggest"/>); when the section has none, a key of that name under another section
/// ("FilRate" at the top: "Default:FillRate"); else none, rather than a far-fetched one. A dictionary
/// whose keys are a fixed set (the ad networks) is given them with <see cref="WithKeys"/>. One source
/// compiled into the ad sandbox and the server, for the testers' files, the embedded server's
/// server.json and the standalone server's settings alike.
/// </summary>
internal sealed class KnownKeys
{
    private readonly Node root;

    private KnownKeys(Node root)
    {
        this.root = root;
    }

    /// <summary>A key of a file that the settings do not have, with the known key nearest to it.</summary>
    public sealed record Unknown(string Key, string? Closest);

    /// <summary>The keys of <paramref name="type"/>'s settings; <paramref name="freeSections"/> are sections taken whole, whatever they hold.</summary>
    public static KnownKeys Of(Type type, params string[] freeSections)
    {
        ArgumentNullException.ThrowIfNull(type);
        var root = Build(type, 0);
        foreach (var name in freeSections ?? [])
        {
            root.Children[name] = new Node { Free = true };
        }

        return new KnownKeys(root);
    }

    /// <summary>
    /// The same keys with the section at <paramref name="section"/> (a dictionary, "Networks") holding only
    /// <paramref name="keys"/>, each with the dictionary's values' keys.
    /// </summary>
    public KnownKeys WithKeys(string section, IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(keys);
        var node = root;
        foreach (var segment in section.Split(':'))
        {
            node = node.Children.GetValueOrDefault(segment) ?? throw new ArgumentException("No section " + section, nameof(section));
        }

        var values = node.AnyKey ?? throw new ArgumentException(section + " is not a dictionary", nameof(section));
        node.AnyKey = null;
        foreach (var key in keys)
        {
            node.Children[key] = values;
        }

        return this;
    }

    /// <summary>The type of the value at <paramref name="key"/> ("Ads:PerDay": int); null for a section, a free section or a key that is not known.</summary>
    public Type? ValueType(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var node = root;
        foreach (var segment in key.Split(':'))
        {
            if (node.Free)
            {
                return null;
            }

            node = node.Children.GetValueOrDefault(segment) ??
                   (node.AnyIndex is not null && segment.Length > 0 && segment.All(char.IsAsciiDigit) ? node.AnyIndex : null) ??
                   node.AnyKey;
            if (node is null)
            {
                return null;
            }
        }

        return node.Value;
    }

    /// <summary>
    /// The candidate closest to <paramref name="name"/> by single-letter edits (insertions, deletions, changes and
    /// swaps of neighbours, ignoring case) when it is close enough to be a slip: at most a third of the name's
    /// letters, and at least one; null when none is.
    /// </summary>
    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(candidates);
        string? best = null;
        var bestDistance = int.MaxValue;
        var upper = name.ToUpperInvariant();
        foreach (var candidate in candidates)
        {
            var d = Distance(upper, candidate.ToUpperInvariant());
            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return bestDistance <= Math.Max(1, name.Length / 3) ? best : null;
    }

    /// <summary>Every key path ("Default:FillRate", "Networks:admob:Rewarded", "Units:0:Name") of a JSON document.</summary>
    public static List<string> Paths(JsonElement element)
    {
        var paths = new List<string>();
        Collect(element, "", paths);
        return paths;
    }

    /// <summary>The keys among <paramref name="keys"/> ("Ads:PerDay" paths) that are not known, each once, in their order.</summary>
    public IReadOnlyList<Unknown> Find(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new List<Unknown>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in keys)
        {
            if (Check(key) is { } unknown && seen.Add(unknown.Key))
            {
                found.Add(unknown);
            }
        }

        return found;
    }

    private Unknown? Check(string key)
    {
        var segments = key.Split(':');
        var node = root;
        for (var i = 0; i < segments.Length; i++)
        {
            if (node.Free)
            {
                return null;
            }

            var segment = segments[i];
            Node? next = node.Children.GetValueOrDefault(segment);
            next ??= node.AnyIndex is not null && segment.Length > 0 && segment.All(char.IsAsciiDigit) ? node.AnyIndex : null;
            next ??= node.AnyKey;
            if (next is null)
            {
                var prefix = string.Join(':', segments[..i]);
                var closest = Suggest(segment, node.Children.Keys);
                return new Unknown(string.Join(':', segments[..(i + 1)]),
                    closest is not null ? (prefix.Length == 0 ? closest : prefix + ":" + closest) : Elsewhere(segment, node));
            }

            node = next;
        }

        return null;
    }

    // A key of that name (or a slip of it) in another named section: "FilRate" put at the top for "Default:FillRate".
    private string? Elsewhere(string name, Node besides)
    {
        var paths = new List<string>();
        var names = new List<string>();
        void Walk(Node node, string prefix, int depth)
        {
            foreach (var (key, child) in node.Children)
            {
                var path = prefix.Length == 0 ? key : prefix + ":" + key;
                if (node != besides)
                {
                    paths.Add(path);
                    names.Add(key);
                }

                if (depth < 4 && !child.Free)
                {
                    Walk(child, path, depth + 1);
                }
            }
        }

        Walk(root, "", 0);
        return Suggest(name, names) is { } found ? paths[names.IndexOf(found)] : null;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var substitution = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitution, Math.Min(previous[j], current[j - 1]) + 1);
                // A swap of two neighbours ("PerDya") is one edit.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    current[j] = Math.Min(current[j], previous[j - 1]);
                }
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    private static void Collect(JsonElement element, string prefix, List<string> paths)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var path = prefix.Length == 0 ? property.Name : prefix + ":" + property.Name;
                    paths.Add(path);
                    Collect(property.Value, path, paths);
                }

                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var path = prefix + ":" + index++;
                    paths.Add(path);
                    Collect(item, path, paths);
                }

                break;
            default:
                break;
        }
    }

    private static Node Build(Type type, int depth)
    {
        var node = new Node();
        if (IsValue(type) || depth > 8)
        {
            node.Value = IsValue(type) ? type : null;
            return node;
        }

        if (Element(type, typeof(IDictionary<,>)) is { } values)
        {
            node.AnyKey = Build(values, depth + 1);
            return node;
        }

        if (type != typeof(string) && Element(type, typeof(IEnumerable<>)) is { } items)
        {
            node.AnyIndex = Build(items, depth + 1);
            return node;
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var collection = typeof(IEnumerable).IsAssignableFrom(property.PropertyType) && property.PropertyType != typeof(string);
            if (property.GetIndexParameters().Length == 0 && (property.SetMethod?.IsPublic == true || (collection && property.GetMethod?.IsPublic == true)))
            {
                node.Children[property.Name] = Build(property.PropertyType, depth + 1);
            }
        }

        return node;
    }

    private static bool IsValue(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(TimeSpan) || t == typeof(DateTime) ||
               t == typeof(DateTimeOffset) || t == typeof(Guid) || t == typeof(Uri);
    }

    // The last generic argument of the type's implementation of the open interface, e.g. the values of IDictionary<K, V>.
    private static Type? Element(Type type, Type open)
    {
        var match = type.IsGenericType && type.GetGenericTypeDefinition() == open
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == open);
        return match?.GetGenericArguments()[^1];
    }

    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Node? AnyKey { get; set; }

        public Node? AnyIndex { get; set; }

        /// <summary>A section taken whole: nothing under it is checked.</summary>
        public bool Free { get; init; }

        /// <summary>The type of a key that holds a value; null for a section.</summary>
        public Type? Value { get; set; }
    }
}
