using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// Names that scene and template files use for code: component types by name, transform kinds by
/// key ("transform", "rect") and layers by name. Component types are found by scanning the loaded
/// assemblies for scene components, so the content reader depends on no module that defines them.
/// </summary>
public static class ContentTypes
{
    public const string TransformKey = "transform";

    static readonly object gate = new();
    static readonly Dictionary<string, Type> transforms = new(StringComparer.Ordinal) { [TransformKey] = typeof(SceneTransform) };
    static readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> layers = new(StringComparer.OrdinalIgnoreCase) { ["Default"] = 0, ["UI"] = 5 };

    // Scanned names: full names always, simple names when only one type has them.
    static Dictionary<string, Type> scannedNames = new(StringComparer.Ordinal);
    static Dictionary<string, List<Type>> ambiguous = new(StringComparer.Ordinal);
    static int scannedAssemblyCount = -1;

    // Transform kinds

    /// <summary>
    /// Lets objects in content files give their transform under <paramref name="key"/> (the UI's
    /// "rect"); such an object is created with a transform of that type.
    /// </summary>
    public static void RegisterTransform(string key, Type type)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("empty key", nameof(key));
        if (!typeof(SceneTransform).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a transform type", nameof(type));
        lock (gate) transforms[key] = type;
    }

    internal static void UnregisterTransform(string key)
    {
        if (key == TransformKey) return;
        lock (gate) transforms.Remove(key);
    }

    public static Type? TransformType(string key)
    {
        lock (gate) return transforms.TryGetValue(key, out var t) ? t : null;
    }

    public static IReadOnlyList<string> TransformKeys
    {
        get { lock (gate) return transforms.Keys.ToArray(); }
    }

    // Layers

    /// <summary>Names a layer for content files ("Default" is 0 and "UI" 5 unless changed).</summary>
    public static void RegisterLayer(string name, int index)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        lock (gate) layers[name] = index;
    }

    public static int? LayerIndex(string name)
    {
        lock (gate) return layers.TryGetValue(name, out var i) ? i : null;
    }

    // Component types

    /// <summary>Gives a component type an extra (or overriding) name in content files, e.g. to settle an ambiguous name.</summary>
    public static void RegisterComponent(Type type, string? name = null)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a component type", nameof(type));
        lock (gate) registered[name ?? type.Name] = type;
    }

    public static Type? FindComponent(string name) => TryFindComponent(name, out var t, out _) ? t : null;

    /// <summary>
    /// A component type by its simple name or full name ("Ns.Outer.Inner" or "Ns.Outer+Inner").
    /// A simple name that several types share fails with a problem naming them.
    /// </summary>
    public static bool TryFindComponent(string name, out Type type, out string problem)
    {
        type = null!;
        problem = "";
        if (string.IsNullOrEmpty(name))
        {
            problem = "no type name";
            return false;
        }
        lock (gate)
        {
            if (registered.TryGetValue(name, out var r)) { type = r; return true; }
            if (scannedAssemblyCount < 0) Scan();
            if (Lookup(name, out type, out problem)) return true;
            // A name not found may belong to an assembly loaded since the last scan.
            if (problem.Length == 0 && AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblyCount)
            {
                Scan();
                if (Lookup(name, out type, out problem)) return true;
            }
            if (problem.Length > 0) return false;
        }
        problem = $"no component type is called \"{name}\"";
        return false;
    }

    static bool Lookup(string name, out Type type, out string problem)
    {
        problem = "";
        if (scannedNames.TryGetValue(name, out type!)) return true;
        if (ambiguous.TryGetValue(name, out var many))
            problem = $"the name \"{name}\" is shared by {string.Join(", ", many.Select(m => m.FullName))}; write the full name";
        return false;
    }

    static bool referencesLoaded;

    // Assemblies load on first use; the game's may not be loaded yet when the first scene is read.
    static void LoadEntryReferences()
    {
        if (referencesLoaded) return;
        referencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            var n = name.Name ?? "";
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                || n is "netstandard" or "mscorlib") continue;
            try { Assembly.Load(name); }
            catch (Exception) { /* not loadable here: its types cannot be in content either */ }
        }
    }

    static void Scan()
    {
        LoadEntryReferences();
        var runtimeAssembly = typeof(SceneComponent).Assembly;
        string runtimeName = runtimeAssembly.GetName().Name!;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var names = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            if (asm != runtimeAssembly && !asm.GetReferencedAssemblies().Any(n => n.Name == runtimeName)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(SceneComponent).IsAssignableFrom(t)) continue;
                if (t.FullName != null)
                {
                    names[t.FullName] = t;
                    names[t.FullName.Replace('+', '.')] = t;
                }
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        var many = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var (n, list) in simple)
        {
            if (list.Count == 1) names.TryAdd(n, list[0]);
            else if (!names.ContainsKey(n)) many[n] = list;
        }
        scannedNames = names;
        ambiguous = many;
        scannedAssemblyCount = assemblies.Length;
    }

    static IEnumerable<Type?> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
