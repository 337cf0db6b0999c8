using System.Linq.Expressions;
using System.Reflection;
using Arena.Backend.Storage;

namespace Arena.Backend.Data;

public enum FieldKind { Text, Int, Float, Bool, Date, TextList }

/// <summary>One field a record declares: its JSON key, kind and property.</summary>
public sealed class FieldInfo
{
    public required string Key { get; init; }
    public required FieldKind Kind { get; init; }
    public required PropertyInfo Property { get; init; }
    public required Func<object, object?> Get { get; init; }
    public bool Scalar => Kind != FieldKind.TextList;
}

/// <summary>A data type served by the Data API, with the fields it may be filtered and sorted on.</summary>
public sealed class RecordType
{
    public required string Name { get; init; }
    public required Type ClrType { get; init; }
    /// <summary>Declared, public fields in declaration order (base fields excluded).</summary>
    public required IReadOnlyList<FieldInfo> Fields { get; init; }
    private readonly Dictionary<string, FieldInfo> byKey = new(StringComparer.Ordinal);

    public static readonly FieldInfo IdField = Base(nameof(Record.Id), "_id", FieldKind.Text);
    public static readonly FieldInfo CreatedField = Base(nameof(Record.CreatedDate), "Created Date", FieldKind.Date);
    public static readonly FieldInfo ModifiedField = Base(nameof(Record.ModifiedDate), "Modified Date", FieldKind.Date);

    internal void Index()
    {
        foreach (var f in Fields) byKey[f.Key] = f;
        byKey["_id"] = IdField;
        byKey["Unique id"] = IdField;
        byKey["Created Date"] = CreatedField;
        byKey["Modified Date"] = ModifiedField;
    }

    internal void Alias(string key, string fieldKey) => byKey[key] = byKey[fieldKey];

    /// <summary>The field a constraint key names, or null when the record has no such field.</summary>
    public FieldInfo? ConstraintField(string key) => byKey.GetValueOrDefault(key);

    /// <summary>The field a sort field names. Besides the exact keys, a spelling that differs only by a
    /// capital first letter ("CloseTime", "Price") is accepted.</summary>
    public FieldInfo? SortField(string key)
    {
        if (byKey.TryGetValue(key, out var f)) return f.Scalar ? f : null;
        if (key.Length > 0 && char.IsUpper(key[0]))
        {
            var lowered = char.ToLowerInvariant(key[0]) + key[1..];
            if (byKey.TryGetValue(lowered, out f) && f.Scalar) return f;
        }
        return null;
    }

    private static FieldInfo Base(string property, string key, FieldKind kind)
    {
        var p = typeof(Record).GetProperty(property)!;
        return new FieldInfo { Key = key, Kind = kind, Property = p, Get = Getter(p) };
    }

    internal static Func<object, object?> Getter(PropertyInfo p)
    {
        var o = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Property(Expression.Convert(o, p.DeclaringType!), p), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, o).Compile();
    }
}

public static class RecordTypes
{
    private static readonly Dictionary<string, RecordType> byName = Build();

    public static IEnumerable<RecordType> All => byName.Values;

    public static RecordType? Find(string name) => byName.GetValueOrDefault(name);

    private static Dictionary<string, RecordType> Build()
    {
        var result = new Dictionary<string, RecordType>(StringComparer.Ordinal);
        foreach (var t in typeof(Record).Assembly.GetTypes())
        {
            var attr = t.GetCustomAttribute<DataTypeAttribute>();
            if (attr is null) continue;
            // Base-class properties (appReference) first, then the record's own, in declaration order.
            var props = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.DeclaringType != typeof(Record) && p.GetCustomAttribute<ServerOnlyAttribute>() is null)
                .OrderBy(p => p.DeclaringType == t ? 1 : 0)
                .ThenBy(p => p.MetadataToken);
            var fields = props.Select(p => new FieldInfo { Key = p.Name, Kind = KindOf(p.PropertyType), Property = p, Get = RecordType.Getter(p) }).ToList();
            var type = new RecordType { Name = attr.Name, ClrType = t, Fields = fields };
            type.Index();
            result[attr.Name] = type;
        }
        // The comment read filters on "tournamentID"; the record keeps it as leaderboardID.
        result["comment"].Alias("tournamentID", "leaderboardID");
        return result;
    }

    private static FieldKind KindOf(Type t) =>
        t == typeof(string) ? FieldKind.Text
        : t == typeof(int) ? FieldKind.Int
        : t == typeof(double) ? FieldKind.Float
        : t == typeof(bool) ? FieldKind.Bool
        : t == typeof(DateTime?) || t == typeof(DateTime) ? FieldKind.Date
        : t == typeof(List<string>) ? FieldKind.TextList
        : throw new NotSupportedException("Record field type " + t);
}
