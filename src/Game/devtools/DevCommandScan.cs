using System.Reflection;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>One marked developer command: the method and its marking.</summary>
public sealed class DevCommand
{
    public DevCommand(MethodInfo method, AddToDevPanelAttribute mark)
    {
        Method = method;
        Mark = mark;
    }

    public MethodInfo Method { get; }
    public AddToDevPanelAttribute Mark { get; }
    public string Name => Mark.CommandName;

    /// <summary>The type of the first parameter, or null for a method without parameters.</summary>
    public Type? ParameterType
    {
        get
        {
            var parameters = Method.GetParameters();
            return parameters.Length == 0 ? null : parameters[0].ParameterType;
        }
    }

    /// <summary>Calls the command; what it throws is logged and the game goes on.</summary>
    public void Invoke(object? argument, bool withArgument)
    {
        try
        {
            Method.Invoke(null, withArgument ? [argument] : null);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Developer command \"{Name}\" failed: {e.InnerException ?? e}");
        }
        catch (Exception e) when (e is ArgumentException or TargetParameterCountException or MemberAccessException
            or InvalidOperationException)
        {
            Log.Error($"Developer command \"{Name}\" cannot be called: {e.Message}");
        }
    }
}

/// <summary>
/// Finds the developer commands: every static method, public or not, that carries <see cref="AddToDevPanelAttribute"/>,
/// in the game's own assemblies (the game's and those built on it), ordered by assembly name, type name and
/// declaration order. A type that cannot be loaded is skipped with a warning.
/// </summary>
public static class DevCommandScan
{
    private const BindingFlags StaticMethods =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The game's assembly and the loaded assemblies that reference it, by name.</summary>
    public static List<Assembly> OwnAssemblies()
    {
        var game = typeof(DevCommandScan).Assembly;
        var gameName = game.GetName().Name;
        var own = new List<Assembly> { game };
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == game || assembly.IsDynamic) continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!string.Equals(reference.Name, gameName, StringComparison.Ordinal)) continue;
                own.Add(assembly);
                break;
            }
        }
        own.Sort((a, b) => string.CompareOrdinal(a.GetName().Name, b.GetName().Name));
        return own;
    }

    /// <summary>The marked commands of the game's own assemblies.</summary>
    public static List<DevCommand> Scan() => Scan(OwnAssemblies());

    /// <summary>The marked commands of <paramref name="assemblies"/>, in the order given.</summary>
    public static List<DevCommand> Scan(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var found = new List<DevCommand>();
        foreach (var assembly in assemblies)
        {
            var types = LoadableTypes(assembly);
            types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            foreach (var type in types)
            {
                MethodInfo[] methods;
                try
                {
                    methods = type.GetMethods(StaticMethods);
                }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
                {
                    Log.Warning($"Developer panel: the type {type.FullName} cannot be read and is skipped ({e.Message}).");
                    continue;
                }
                // Metadata order is declaration order.
                Array.Sort(methods, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var method in methods)
                {
                    if (method.GetCustomAttribute<AddToDevPanelAttribute>() is { } mark) found.Add(new DevCommand(method, mark));
                }
            }
        }
        return found;
    }

    private static List<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return [.. assembly.GetTypes()];
        }
        catch (ReflectionTypeLoadException e)
        {
            var loaded = new List<Type>();
            foreach (var type in e.Types)
            {
                if (type != null) loaded.Add(type);
            }
            Log.Warning($"Developer panel: {e.Types.Length - loaded.Count} type(s) of {assembly.GetName().Name} cannot be loaded and are skipped.");
            return loaded;
        }
    }
}
