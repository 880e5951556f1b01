using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// The pictures a scene can show, shown yet or not: the sprites of the renderers, particle systems and UI
/// images of the active scene, of the one kept across scenes and of the templates the game has built to
/// instantiate (a crash's sparks and smoke), hidden objects included.
/// </summary>
public static class ScenePictures
{
    /// <summary>Each picture's path, with whether it is drawn at sizes that change as it plays (a particle's).</summary>
    public static Dictionary<string, bool> Of(Runtime runtime)
    {
        using var _ = runtime.Enter();
        var found = new List<Component>();
        foreach (var scene in new[] { runtime.ActiveScene, runtime.PersistentScene })
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var template in Resources.LoadedTemplates()) template.GetComponentsInChildren(found, includeInactive: true);
        var paths = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var c in found)
        {
            var (sprite, changes) = c switch
            {
                ParticleSystem p => (p.Sprite, true),
                SpriteRenderer r => (r.Sprite, false),
                Image i => (i.Sprite, false),
                _ => (null, false),
            };
            if (sprite is null || string.IsNullOrEmpty(sprite.Path)) continue;
            paths[sprite.Path] = changes || paths.GetValueOrDefault(sprite.Path);
        }
        return paths;
    }
}
