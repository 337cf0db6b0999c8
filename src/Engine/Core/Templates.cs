namespace Engine;

/// <summary>
/// A named factory that builds a fresh object tree: the root it is given carries the template's
/// name; the builder adds components and children. Copies are made by <see cref="World.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }
    /// <summary>The resource path it is registered under, when it is.</summary>
    public string? Path { get; internal set; }

    internal void Build(GameObject root) => build(root);

    public override string ToString() => Path ?? Name;
}

/// <summary>Templates by resource path ("Heroes/AvatarIron"). Content registers once at start-up;
/// worlds may share one library.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);

    public IEnumerable<string> Paths => byPath.Keys;

    /// <summary>Registers a template; its name is the last segment of the path.</summary>
    public Template Register(string path, Action<GameObject> build)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        return Register(path, new Template(name, build));
    }

    public Template Register(string path, Template template)
    {
        lock (byPath)
        {
            if (byPath.ContainsKey(path)) throw new InvalidOperationException($"a template is registered at \"{path}\" already");
            template.Path = path;
            byPath[path] = template;
        }
        return template;
    }

    public Template? Get(string path)
    {
        lock (byPath) return byPath.TryGetValue(path, out var t) ? t : null;
    }

    public bool Contains(string path)
    {
        lock (byPath) return byPath.ContainsKey(path);
    }

    /// <summary>The name without the "(Clone)" suffixes that copies carry.</summary>
    public static string StripClone(string name)
    {
        const string suffix = "(Clone)";
        while (name.EndsWith(suffix, StringComparison.Ordinal)) name = name[..^suffix.Length].TrimEnd();
        return name;
    }
}
