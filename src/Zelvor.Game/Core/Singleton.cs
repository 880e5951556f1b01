using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>
/// One scene-wide instance of T, found lazily in the loaded scenes or created on the spot (with a
/// warning) when there is none. It lives and dies with its scene object.
/// </summary>
public abstract class Singleton<T> : BaseBehaviour where T : Singleton<T>
{
    private static T? m_Instance;
    private static readonly object m_Lock = new();

    public static T Instance
    {
        get
        {
            // the live instance, read without the lock: every frame asks for it many times
            var cached = Volatile.Read(ref m_Instance);
            if (cached != null) return cached;
            lock (m_Lock)
            {
                if (m_Instance == null)
                {
                    m_Instance = SceneObject.FindObjectOfType<T>();
                    if (m_Instance == null)
                    {
                        var go = new SceneObject(typeof(T).Name.ToUpperInvariant());
                        var created = (T)go.AddComponent(typeof(T));
                        m_Instance = created;
                        Zelvor.Engine.Log.Warning("Instancia de " + typeof(T).Name + " não encontrada!!");
                    }
                }
                return m_Instance!;
            }
        }
    }

    /// <summary>True when a live instance is cached or can be found, without creating one.</summary>
    public static bool HasInstance
    {
        get
        {
            var cached = Volatile.Read(ref m_Instance);
            if (cached != null) return true;
            lock (m_Lock)
            {
                if (m_Instance == null) m_Instance = SceneObject.FindObjectOfType<T>();
                return m_Instance != null;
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
