using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>
/// One scene-wide instance of T per game, found lazily in the loaded scenes or created on the spot (with
/// a warning) when there is none. It lives and dies with its scene object; the instance is remembered by
/// the current game's runtime, so two games in one process never share one.
/// </summary>
public abstract class Singleton<T> : BaseBehaviour where T : Singleton<T>
{
    private static readonly int Slot = SingletonTable.NewSlot();

    public static T Instance
    {
        get
        {
            var table = SingletonTable.Current;
            // the live instance, read without the lock: every frame asks for it many times
            var cached = (T?)table[Slot];
            if (cached != null) return cached;
            lock (table)
            {
                var instance = (T?)table[Slot];
                if (instance == null)
                {
                    instance = SceneObject.FindObjectOfType<T>();
                    if (instance == null)
                    {
                        var go = new SceneObject(typeof(T).Name.ToUpperInvariant());
                        instance = (T)go.AddComponent(typeof(T));
                        Zelvor.Engine.Log.Warning("Instancia de " + typeof(T).Name + " não encontrada!!");
                    }
                    table[Slot] = instance;
                }
                return instance!;
            }
        }
    }

    /// <summary>True when a live instance is cached or can be found, without creating one.</summary>
    public static bool HasInstance
    {
        get
        {
            var table = SingletonTable.Current;
            if ((T?)table[Slot] != null) return true;
            lock (table)
            {
                var instance = (T?)table[Slot];
                if (instance == null) table[Slot] = instance = SceneObject.FindObjectOfType<T>();
                return instance != null;
            }
        }
    }
}

/// <summary>A singleton whose instance survives scene loads; later copies remove themselves.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override void OnCreate()
    {
        if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad();
    }
}
