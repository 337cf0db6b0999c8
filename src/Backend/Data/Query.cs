/*
 * Translates the text parameters of a list read into LINQ expressions that EF can turn into SQL.
 * ParseConstraints runs first and yields Constraint values whose field, type and value already fit
 * together; Where relies on that and does not check again. The caller applies Where once per
 * constraint, which joins them with AND, and then OrderBy, which fixes a total order so that
 * paging by offset is stable. Expressions are built by hand because the property to compare is
 * known only at run time.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Text.Json;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Data;

/// <summary>One checked constraint: a declared field, one of the five constraint types and a parsed value.</summary>
public sealed record Constraint(FieldInfo Field, string Type, object? Value);

/// <summary>Turns Data API parameters into EF queries. Keys and sort fields are checked against the
/// record's declared fields; values are parsed to the field's kind and always bound as parameters.</summary>
public static class Query
{
    public const string EqualsType = "equals";
    public const string NotEqualType = "not equal";
    public const string ContainsType = "text contains";
    public const string GreaterThanType = "greater than";
    public const string NotEmptyType = "is_not_empty";
    public const int MaxConstraints = 32;

    public static List<Constraint> ParseConstraints(RecordType type, string? json, int maxLength)
    {
        var result = new List<Constraint>();
        if (string.IsNullOrEmpty(json)) return result;
        // Checked before parsing, so an oversized text costs no JSON work.
        if (json.Length > maxLength) throw ApiException.BadRequest("constraints too long");
        JsonDocument doc;
        try
        {
            // Nesting deeper than four levels raises JsonException too, and so ends in the same
            // 400 as malformed text.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("constraints are not valid JSON");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw ApiException.BadRequest("constraints must be a JSON array");
            JsonText.CheckNames(doc.RootElement);
            if (doc.RootElement.GetArrayLength() > MaxConstraints) throw ApiException.BadRequest("too many constraints");
            foreach (var item in doc.RootElement.EnumerateArray())
                result.Add(ParseOne(type, item));
        }
        return result;
    }

    private static Constraint ParseOne(RecordType type, JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("a constraint must be an object");
        var key = Text(item, "key") ?? throw ApiException.BadRequest("constraint without key");
        var ctype = Text(item, "constraint_type") ?? throw ApiException.BadRequest("constraint without constraint_type");
        var field = type.ConstraintField(key) ?? throw ApiException.BadRequest($"unknown constraint key for {type.Name}");
        // Returns before the value and list checks, since this type needs no value and is the one
        // a list field accepts.
        if (ctype == NotEmptyType) return new Constraint(field, ctype, null);
        if (ctype is not (EqualsType or NotEqualType or ContainsType or GreaterThanType))
            throw ApiException.BadRequest("unknown constraint_type");
        if (!field.Scalar) throw ApiException.BadRequest("a list field takes only is_not_empty");
        var raw = Text(item, "value") ?? throw ApiException.BadRequest("constraint value missing or not a string");
        if (ctype == ContainsType && field.Kind != FieldKind.Text) throw ApiException.BadRequest("text contains needs a text field");
        // Expression.GreaterThan is not defined for bool and would throw while the query is built,
        // so the request is refused here.
        if (ctype == GreaterThanType && field.Kind == FieldKind.Bool) throw ApiException.BadRequest("greater than needs an ordered field");
        return new Constraint(field, ctype, ParseValue(field.Kind, raw));
    }

    private static string? Text(JsonElement item, string name) => JsonText.Member(item, name);

    /// <summary>Parses a constraint value text to the field's kind; 400 when it does not fit.</summary>
    public static object ParseValue(FieldKind kind, string raw)
    {
        switch (kind)
        {
            case FieldKind.Text:
                return raw;
            case FieldKind.Bool:
                if (bool.TryParse(raw.Trim(), out var b)) return b;
                throw ApiException.BadRequest("value is not a boolean");
            case FieldKind.Float:
                return FiniteNumber(raw) ?? throw ApiException.BadRequest("value is not a number");
            case FieldKind.Int:
                var d = FiniteNumber(raw);
                // Parsed as a double first, so "3.0" and "1e3" pass as 3 and 1000 while "2.5" is
                // refused. The range test precedes the cast, which therefore cannot overflow.
                if (d is { } n && n == Math.Floor(n) && n >= int.MinValue && n <= int.MaxValue) return (int)n;
                throw ApiException.BadRequest("value is not a whole number");
            case FieldKind.Date:
                // A time without an offset is taken as UTC, and one with an offset is converted:
                // 12:00+02:00 becomes 10:00 UTC.
                if (DateTime.TryParse(raw, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var dt))
                    return DateTime.SpecifyKind(dt, DateTimeKind.Utc);
                throw ApiException.BadRequest("value is not a date");
            default:
                throw ApiException.BadRequest("field cannot be compared");
        }
    }

    /// <summary>
    /// Null stands for text that is no number as well as for NaN and infinities, so "1e999" is
    /// rejected too. Thousands separators are not accepted.
    /// </summary>
    public static double? FiniteNumber(string raw) =>
        double.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    public static IQueryable<T> Where<T>(IQueryable<T> q, Constraint c, bool postgres)
    {
        var e = Expression.Parameter(typeof(T), "r");
        var m = Expression.Property(e, c.Field.Property);
        // Expression trees have no greater-than for strings, so text is compared as
        // string.Compare(field, value) > 0. The last arm handles is_not_empty, the only type whose
        // Value is null.
        Expression body = c.Type switch
        {
            EqualsType => Expression.Equal(m, Bound(c.Value, m.Type)),
            NotEqualType => Expression.NotEqual(m, Bound(c.Value, m.Type)),
            ContainsType => Contains(m, (string)c.Value!, postgres),
            GreaterThanType when c.Field.Kind == FieldKind.Text => Expression.GreaterThan(
                Expression.Call(typeof(string).GetMethod(nameof(string.Compare), [typeof(string), typeof(string)])!, m, Bound(c.Value, typeof(string))),
                Expression.Constant(0)),
            GreaterThanType => Expression.GreaterThan(m, Bound(c.Value, m.Type)),
            _ => NotEmpty(m, c.Field.Kind),
        };
        return q.Where(Expression.Lambda<Func<T, bool>>(body, e));
    }

    /// <summary>
    /// Text must be neither null nor "", and a nullable date must be set. Numbers, booleans and
    /// non-nullable dates always hold a value, so for them the filter lets every record through.
    /// </summary>
    private static Expression NotEmpty(MemberExpression m, FieldKind kind) => kind switch
    {
        FieldKind.Text => Expression.AndAlso(Expression.NotEqual(m, Expression.Constant(null, typeof(string))),
            Expression.NotEqual(m, Expression.Constant(""))),
        FieldKind.Date when m.Type == typeof(DateTime?) => Expression.NotEqual(m, Expression.Constant(null, typeof(DateTime?))),
        FieldKind.TextList => Expression.NotEqual(m, Bound(new List<string>(), m.Type)),
        _ => Expression.Constant(true),
    };

    /// <summary>Case-insensitive "contains" as a LIKE whose pattern escapes \\, % and _, so every
    /// character of the search text matches only itself.</summary>
    private static Expression Contains(MemberExpression m, string text, bool postgres)
    {
        // The backslash is doubled first; done later, it would also double the ones added before %
        // and _. The text 50%_a becomes %50\%\_a%.
        var pattern = "%" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal) + "%";
        // LIKE is case-sensitive in PostgreSQL, hence ILIKE there; the other branch depends on the
        // database's own LIKE ignoring case.
        var like = postgres ? IlikeMethod : LikeMethod;
        return Expression.Call(like, Expression.Constant(EF.Functions), m, Bound(pattern, typeof(string)), Expression.Constant("\\"));
    }

    private static readonly System.Reflection.MethodInfo LikeMethod = typeof(DbFunctionsExtensions).GetMethod(
        nameof(DbFunctionsExtensions.Like), [typeof(DbFunctions), typeof(string), typeof(string), typeof(string)])!;
    private static readonly System.Reflection.MethodInfo IlikeMethod = typeof(NpgsqlDbFunctionsExtensions).GetMethod(
        nameof(NpgsqlDbFunctionsExtensions.ILike), [typeof(DbFunctions), typeof(string), typeof(string), typeof(string)])!;

    /// <summary>A value read through a captured object of the field's own type, so the query sends it as
    /// a parameter and EF reads it straight from the field instead of compiling an expression for it.</summary>
    private static Expression Bound(object? value, Type type)
    {
        // Both sides of a comparison must have the same type, so the box is closed over the
        // property's type: a parsed DateTime compared with a DateTime? property goes into
        // Box<DateTime?>.
        var box = Activator.CreateInstance(typeof(Box<>).MakeGenericType(type), value)!;
        return Expression.Field(Expression.Constant(box), "Value");
    }

    private sealed class Box<T>(T value)
    {
        /// <summary>
        /// Bound finds this field by the string "Value", so a rename has to be made there as well.
        /// </summary>
        public readonly T Value = value;
    }

    public static IQueryable<T> OrderBy<T>(IQueryable<T> q, FieldInfo? field, bool descending) where T : Record
    {
        var e = Expression.Parameter(typeof(T), "r");
        var sortBy = field ?? RecordType.CreatedField;
        var m = Expression.Property(e, sortBy.Property);
        var source = q;
        var then = false;
        if (Nullable.GetUnderlyingType(m.Type) is not null)
        {
            // Records without a value come last in either direction, on every database alike.
            source = q.OrderBy(Expression.Lambda<Func<T, bool>>(Expression.Equal(m, Expression.Constant(null, m.Type)), e));
            // The chosen key must now follow with ThenBy, since a second OrderBy would override
            // the placing of empty values.
            then = true;
        }
        var name = (then, descending) switch
        {
            (false, false) => nameof(Queryable.OrderBy),
            (false, true) => nameof(Queryable.OrderByDescending),
            (true, false) => nameof(Queryable.ThenBy),
            (true, true) => nameof(Queryable.ThenByDescending),
        };
        // The key type is known only at run time, so the Queryable method is called by name with T
        // and that type as its type arguments.
        var call = Expression.Call(typeof(Queryable), name, [typeof(T), m.Type], source.Expression, Expression.Quote(Expression.Lambda(m, e)));
        var ordered = (IOrderedQueryable<T>)q.Provider.CreateQuery<T>(call);
        // Ties keep a fixed order so pages never overlap.
        if (sortBy != RecordType.CreatedField) ordered = ordered.ThenBy(r => r.CreatedDate);
        // Id settles what is still equal. Both tie-breakers ascend even when the chosen field
        // descends.
        return ordered.ThenBy(r => r.Id);
    }
}
