using Engine;

namespace Vantle;

/// <summary>A native plugin class reached by name: static methods called with boxed arguments, as a platform's bridge calls them.</summary>
public interface INativeClass
{
    /// <summary>Calls a static method that returns a value; an unknown method throws <see cref="NativeCallException"/>.</summary>
    T? CallStatic<T>(string methodName, params object?[] args);

    /// <summary>Calls a static method that returns nothing; an unknown method throws <see cref="NativeCallException"/>.</summary>
    void CallStatic(string methodName, params object?[] args);
}

/// <summary>A native class or method that no plugin answers.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message) : base(message) { }
}

/// <summary>
/// Where plugin classes are found by fully qualified name. A mobile build registers its platform bridge's classes;
/// the desktop registers its own stand-ins under the same names.
/// </summary>
public static class NativeBridge
{
    static readonly Dictionary<string, INativeClass> _classes = new(StringComparer.Ordinal);

    static NativeBridge() => Runtime.AddResetHook(static () => { lock (_classes) _classes.Clear(); });

    /// <summary>Registers (or replaces) the plugin class answering to a fully qualified name.</summary>
    public static void Register(string className, INativeClass plugin)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(plugin);
        lock (_classes) _classes[className] = plugin;
    }

    /// <summary>Removes the class registered under a name, if any.</summary>
    public static void Unregister(string className)
    {
        lock (_classes) _classes.Remove(className);
    }

    /// <summary>The class registered under a name; throws <see cref="NativeCallException"/> when there is none.</summary>
    public static INativeClass FindClass(string className)
    {
        lock (_classes)
        {
            if (_classes.TryGetValue(className, out var c)) return c;
        }
        throw new NativeCallException($"No native plugin class named \"{className}\" is registered.");
    }
}
