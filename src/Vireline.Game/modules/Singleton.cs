using Vireline.Engine;

namespace Vireline.Module;

/// <summary>
/// Base of every module: one instance per module class, created on first use on a screen object of its
/// own that survives scene loads, reached through <see cref="Instance"/>. Once the application quits or
/// the instance's object is destroyed, <see cref="Instance"/> yields null and nothing is re-created.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    private static T? _instance;
    private static bool _applicationIsQutting;
    private static readonly object _lock = new();

    static Singleton() => SingletonRegistry.Register(ResetStatics);

    /// <summary>The module instance, created when first asked for; null once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (_applicationIsQutting) return null;
            lock (_lock)
            {
                if (_instance is null)
                {
                    var found = ScreenObject.FindObjectsOfType<T>(includeInactive: true);
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length < 2)
                    {
                        if (_instance is null)
                        {
                            var holder = new ScreenObject("Singleton_" + typeof(T).FullName);
                            _instance = holder.AddComponent<T>();
                            ScreenObject.DontDestroyOnLoad(holder);
                        }
                        else
                        {
                            Log.Error("[Singleton] Using instance already created: " + _instance.screenObject.name);
                        }
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Whether the instance exists without creating it.</summary>
    public static bool Exists => !_applicationIsQutting && _instance is not null && EngineObject.IsAlive(_instance);

    protected override void OnDestroy() => _applicationIsQutting = true;

    protected override void OnApplicationQuit() => _applicationIsQutting = true;

    private static void ResetStatics()
    {
        lock (_lock)
        {
            _instance = null;
            _applicationIsQutting = false;
        }
    }
}
