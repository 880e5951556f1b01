namespace Zelvor.Engine;

/// <summary>
/// Templates and sprites by path (e.g. "Blocos/12", "BG/Background3"). Templates are built once on first
/// request by a registered factory and kept detached; callers instantiate copies.
/// </summary>
public static class Resources
{
    private static ResourceTable T => Runtime.Current.ResourceTable;

    public static void RegisterTemplate(string path, Func<SceneObject?> factory) => T.TemplateFactories[path] = factory;
    public static void RegisterTemplateProvider(Func<string, SceneObject?> provider) => T.TemplateProviders.Add(provider);
    public static void RegisterSprite(string path, Sprite sprite) => T.Sprites[path] = sprite;
    /// <summary>The template at <paramref name="path"/>, or null when there is none.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        var t = T;
        if (t.Templates.TryGetValue(path, out var cached)) return cached;
        SceneObject? built = null;
        if (t.TemplateFactories.TryGetValue(path, out var f)) built = f();
        else
            foreach (var p in t.TemplateProviders)
            {
                built = p(path);
                if (built is not null) break;
            }
        t.Templates[path] = built;
        return built;
    }

    /// <summary>The templates built so far (what the game may instantiate: effects, spawned pieces).</summary>
    public static IEnumerable<SceneObject> LoadedTemplates()
    {
        foreach (var t in T.Templates.Values)
            if (t is not null) yield return t;
    }

    /// <summary>The sprite at <paramref name="path"/>, or null when there is none.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var t = T;
        if (t.Sprites.TryGetValue(path, out var s)) return s;
        foreach (var p in t.SpriteProviders)
        {
            s = p(path);
            if (s is not null) { t.Sprites[path] = s; return s; }
        }
        return null;
    }
}

internal sealed class ResourceTable
{
    public readonly Dictionary<string, Func<SceneObject?>> TemplateFactories = new();
    public readonly List<Func<string, SceneObject?>> TemplateProviders = new();
    public readonly Dictionary<string, SceneObject?> Templates = new();
    public readonly Dictionary<string, Sprite> Sprites = new();
    public readonly List<Func<string, Sprite?>> SpriteProviders = new();
}
