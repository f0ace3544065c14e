namespace Pellix.Tools;

/// <summary>
/// Base of the scene's controllers: each is reached by its type. The first access finds the
/// component in the current scene; a destroyed instance is looked up again.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
#pragma warning disable CA2211 // one slot per controller type, filled by the first lookup
    protected static T? _Instance;
#pragma warning restore CA2211

    public static T? Instance
    {
        get
        {
            if (_Instance.IsAlive() && _Instance!.Scene == Scene.Current)
                return _Instance;
            _Instance = Scene.Current?.FindFirst<T>();
            return _Instance;
        }
    }
}
