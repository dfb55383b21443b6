using System.Collections.Concurrent;
using System.Reflection;

namespace Tavro.Content;

/// <summary>
/// Finds the types that scene and template files name. Assemblies loaded at run time (the game's
/// hot-update assemblies) are searched too, so a scene loaded after them can name their components;
/// a loader with its own view of types can register a resolver that is asked first.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<int, Func<string, Type?>> s_resolvers = new();
    private static int s_next;

    /// <summary>Adds a resolver (asked before the built-in search, newest first); dispose to remove it.</summary>
    public static IDisposable Register(Func<string, Type?> resolver)
    {
        if (resolver == null) throw new ArgumentNullException(nameof(resolver));
        int id = Interlocked.Increment(ref s_next);
        s_resolvers[id] = resolver;
        return new Registration(id);
    }

    /// <summary>
    /// The type with this full name ("Namespace.Type", or assembly-qualified "Namespace.Type, Assembly"),
    /// or null. Names compare exactly.
    /// </summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (KeyValuePair<int, Func<string, Type?>> pair in s_resolvers.OrderByDescending(p => p.Key))
        {
            Type? found = pair.Value(name);
            if (found != null) return found;
        }

        int comma = name.IndexOf(',');
        string typeName = comma < 0 ? name : name[..comma].Trim();
        string? assemblyName = comma < 0 ? null : SimpleName(name[(comma + 1)..]);

        // Every load context's assemblies are listed here, so assemblies loaded from bytes at run
        // time are found as well as the host's; the default binder would only see the latter.
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assemblyName != null && !string.Equals(assembly.GetName().Name, assemblyName, StringComparison.Ordinal)) continue;
            Type? found = assembly.GetType(typeName, throwOnError: false);
            if (found != null) return found;
        }

        return comma < 0 ? null : Type.GetType(name, throwOnError: false);
    }

    private static string? SimpleName(string assemblyName)
    {
        try
        {
            return new AssemblyName(assemblyName.Trim()).Name;
        }
        catch (Exception ex) when (ex is ArgumentException or FileLoadException)
        {
            return null;
        }
    }

    private sealed class Registration : IDisposable
    {
        private readonly int _id;

        public Registration(int id) => _id = id;

        public void Dispose() => s_resolvers.TryRemove(_id, out _);
    }
}
