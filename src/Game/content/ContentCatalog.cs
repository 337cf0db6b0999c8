using Engine;

namespace Arena;

/// <summary>
/// One world's content kinds by resource path: their definitions, and their templates in the
/// world's template library. Filled by <see cref="GameContent.Register"/>.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, ContentDefinition> byPath = new(StringComparer.Ordinal);

    /// <summary>The world's catalogue, created empty on first use.</summary>
    public static ContentCatalog Of(World world)
    {
        var catalog = world.GetSingleton<ContentCatalog>();
        if (catalog is null)
        {
            catalog = new ContentCatalog();
            world.SetSingleton(catalog);
        }
        return catalog;
    }

    public IEnumerable<ContentDefinition> All => byPath.Values;

    /// <summary>
    /// Adds a kind and registers its template, unless the world's library (which worlds may share)
    /// has it already. A definition whose values cannot work is refused with its path.
    /// </summary>
    public Template Add(World world, ContentDefinition definition)
    {
        if (definition.Problem() is { } problem) throw new InvalidDataException($"{definition.path}: {problem}");
        if (byPath.TryGetValue(definition.path, out var known) && known != definition)
            throw new InvalidOperationException($"another kind is registered at \"{definition.path}\" already");
        byPath[definition.path] = definition;
        return world.Templates.Get(definition.path) ?? world.Templates.Register(definition.path, definition.Build);
    }

    /// <summary>The definition of a kind by path; null when there is none of that type.</summary>
    public T? Get<T>(string path) where T : ContentDefinition => byPath.TryGetValue(path, out var d) ? d as T : null;

    /// <summary>The definition a template was built from; null for a template that has none.</summary>
    public T? Get<T>(Template? template) where T : ContentDefinition => template?.Path is { } p ? Get<T>(p) : null;
}
