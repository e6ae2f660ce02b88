using Hopdown.Engine.Core;

namespace Hopdown.Game.Core;

/// <summary>
/// Base of every manager. <see cref="Instance"/> returns the registered manager, finds one in
/// the loaded scenes, or creates an object named after the type. The first manager registered
/// wins; a later duplicate is neither registered nor destroyed. The registration is cleared on
/// any destroy of this type and on quit, so the next Instance call finds or creates again.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? s_instance;

    public static T? Instance
    {
        get
        {
            if (s_instance.Exists()) return s_instance;
            s_instance = null;
            if (EngineLoop.Current == null)
            {
                Log.Error("Error creating: " + typeof(T).FullName);
                return null;
            }
            s_instance = GameObject.FindObjectOfType<T>();
            if (s_instance == null)
            {
                try
                {
                    var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
                    s_instance = (T)go.AddComponent(typeof(T));
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Error creating: " + typeof(T).FullName);
                    s_instance = null;
                }
            }
            if (s_instance == null) Log.Error("Error creating: " + typeof(T).FullName);
            return s_instance;
        }
    }

    /// <summary>Whether a manager is registered, without finding or creating one.</summary>
    public static bool exists => s_instance.Exists();

    /// <summary>The creation hook: registers this manager unless one is already registered.</summary>
    protected override void Awake()
    {
        if (!s_instance.Exists()) s_instance = (T)this;
    }

    /// <summary>For subclasses that take over registration in their own creation hook.</summary>
    protected static void Register(T instance) => s_instance = instance;

    protected override void OnDestroy() => s_instance = null;

    protected override void OnApplicationQuit() => s_instance = null;
}
