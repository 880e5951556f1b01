namespace Zelvor.Engine;

/// <summary>Scenes by build index. A load requested during a frame happens at the end of that frame.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => Runtime.Current.ActiveScene;

    /// <summary>Build index of the active scene.</summary>
    public static int ActiveBuildIndex => Runtime.Current.ActiveScene.BuildIndex;

    public static int SceneCount => Runtime.Current.Catalog?.Count ?? 0;

    /// <summary>Unloads every object not kept across loads and builds the scene at the end of the frame.</summary>
    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.Request(buildIndex);
}
