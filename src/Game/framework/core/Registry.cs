using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The running world's services as the game's static accessors read them: a manager registers itself in
/// <see cref="World.Services"/> when it is created and leaves when it goes away; the accessors look it up here.
/// </summary>
public static class Registry
{
    /// <summary>The service registered under <typeparamref name="T"/> in the running world; null when none or no world runs.</summary>
    public static T? Get<T>() where T : class => World.CurrentOrNull?.Services.Get<T>();

    /// <summary>The registered service, else the first <typeparamref name="T"/> in the loaded scenes (not registered).</summary>
    public static T? GetOrFind<T>() where T : class => Get<T>() ?? FindInScenes<T>();

    /// <summary>The registered service, else the first <typeparamref name="T"/> in the loaded scenes, which is then registered.</summary>
    public static T? GetOrAdopt<T>() where T : class
    {
        var registered = Get<T>();
        if (registered != null) return registered;
        var found = FindInScenes<T>();
        if (found != null) World.Current.Services.Add(found);
        return found;
    }

    /// <summary>
    /// A connection another part provides, asked for when it has work to do: null with one error per type and world
    /// naming <paramref name="forWhat"/> while it is not registered.
    /// </summary>
    public static T? Need<T>(string forWhat) where T : class => World.CurrentOrNull?.Services.Need<T>(forWhat);

    private static T? FindInScenes<T>() where T : class => World.HasCurrent ? Scenes.FindFirst<T>() : null;
}
