namespace Zelvor.Hosting;

/// <summary>
/// Pictures drawn stretched by their middle, with the corner margin in design pixels
/// (as content/art/README.md gives them).
/// </summary>
public static class Slices
{
    public static float? MarginOf(string path) => path switch
    {
        "UI/button" => 32,
        "UI/panel" or "UI/panel_light" => 44,
        _ => null,
    };
}
