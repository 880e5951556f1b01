/*
 * Checks which pictures ScenePictures.Of collects from a runtime, and whether each is marked as a
 * particle's. The test fills a scene with hidden, kept and ordinary objects, registers two
 * templates and builds one of them, then compares the whole result.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

public sealed class ScenePicturesTests
{
    /// <summary>What the window makes ahead as a level loads: pictures hidden or not yet spawned count, a
    /// picture some particle system shows is a particle's even where a renderer shows it too.</summary>
    [Fact]
    public void A_scene_holds_the_pictures_of_hidden_objects_kept_objects_and_built_templates()
    {
        using var rt = new Runtime();
        // The objects below are created without naming a runtime, so this one must be entered
        // first.
        using var _ = rt.Enter();
        var hidden = new SceneObject("dialog");
        SceneObject.CreateChild("icon", hidden).AddComponent<Image>().Sprite = new Sprite("Icons/star", Vector2.One);
        hidden.SetActive(false);
        new SceneObject("backdrop").AddComponent<SpriteRenderer>().Sprite = new Sprite("BG/Background0", Vector2.One);
        // The crash template's particle system shows the same picture, and the single entry
        // expected for it is true.
        new SceneObject("sparkle").AddComponent<SpriteRenderer>().Sprite = new Sprite("FX/spark", Vector2.One);
        var kept = new SceneObject("banner");
        kept.AddComponent<Image>().Sprite = new Sprite("UI/panel", Vector2.One);
        kept.DontDestroyOnLoad();
        new SceneObject("no picture").AddComponent<Image>();
        Resources.RegisterTemplate("FX/crash", () =>
        {
            var crash = SceneObject.CreateTemplate("crash");
            SceneObject.CreateChild("smoke", crash).AddComponent<ParticleSystem>().Sprite = new Sprite("FX/smoke", Vector2.One);
            SceneObject.CreateChild("sparks", crash).AddComponent<ParticleSystem>().Sprite = new Sprite("FX/spark", Vector2.One);
            return crash;
        });
        // Throws if built, so merely collecting pictures must not build a registered template.
        Resources.RegisterTemplate("FX/never built", () => throw new InvalidOperationException("a template nobody asked for is not built"));
        Assert.NotNull(Resources.LoadTemplate("FX/crash"));

        var pictures = ScenePictures.Of(rt);

        // Both sides are sorted by name, since the order of collection does not matter. The Image
        // without a sprite adds no entry.
        Assert.Equal(new Dictionary<string, bool>
        {
            ["Icons/star"] = false, ["BG/Background0"] = false, ["UI/panel"] = false, ["FX/smoke"] = true, ["FX/spark"] = true,
        }.OrderBy(p => p.Key), pictures.OrderBy(p => p.Key));
    }
}
