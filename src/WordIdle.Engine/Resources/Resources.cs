using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace WordIdle.Engine;

/// <summary>
/// Settings records by resource path. A record is a JSON file embedded in a registered assembly whose
/// manifest resource name ends with "Resources/{path}.json" (set LogicalName, see below) or with the
/// default dotted form "Resources.{path with '/' as '.'}.json"; matching ignores case. Records can also
/// be supplied from code with <see cref="Register"/>, which wins over embedded files.
/// Recommended item in a project file:
/// <c>&lt;EmbeddedResource Include="Resources/**/*.json" LogicalName="Resources/%(RecursiveDir)%(Filename)%(Extension)" /&gt;</c>
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new();
    // Generated JSON metadata, asked before reflection: a type's first load by reflection builds and compiles its
    // accessors, tens of milliseconds of the start-up for one small record. Replaced whole on registration, so the
    // options' resolver reads it without the gate (a serializer lock held while the gate is awaited cannot cross).
    private static IJsonTypeInfoResolver[] _generated = [];
    // What a world loaded or was given: records are shared by every object of that world and its run-time
    // writes stick until the world ends; a new world loads them afresh.
    private sealed class Loaded
    {
        public readonly Dictionary<string, object> Supplied = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<(string Path, Type Type), object> Cache = new(PathTypeComparer.Instance);
    }

    private static readonly WorldSlot<Loaded> LoadedSlot = new(static () => new Loaded());
    private static Dictionary<string, object> Supplied => LoadedSlot.Value.Supplied;
    private static Dictionary<(string Path, Type Type), object> Cache => LoadedSlot.Value.Cache;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new GeneratedFirst(),
    };

    /// <summary>The registered generated metadata of a type, else reflection.</summary>
    private sealed class GeneratedFirst : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver _reflection = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in Volatile.Read(ref _generated))
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return _reflection.GetTypeInfo(type, options);
        }
    }

    /// <summary>Adds an assembly whose embedded JSON files are searched (once per assembly).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate) if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    /// <summary>
    /// Adds generated JSON metadata (a source-generated context with fields included) for record types; records of
    /// other types are read by reflection. Either way they are read with <see cref="JsonOptions"/>. Register before a
    /// type's first load: the options keep what they first found for a type.
    /// </summary>
    public static void RegisterJsonTypes(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate) if (Array.IndexOf(_generated, resolver) < 0) Volatile.Write(ref _generated, [.. _generated, resolver]);
    }

    /// <summary>Supplies the record for a path from code (replaces what was loaded for it).</summary>
    public static void Register(string path, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        path = Normalize(path);
        lock (Gate)
        {
            Supplied[path] = record;
            RemoveCached(path);
        }
    }

    /// <summary>Forgets the current world's records supplied from code and everything it loaded (assemblies stay registered).</summary>
    public static void Clear()
    {
        lock (Gate) { Supplied.Clear(); Cache.Clear(); }
    }

    /// <summary>The record at <paramref name="path"/> as T, or null (logged) when it is missing, malformed or of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        lock (Gate)
        {
            if (Supplied.TryGetValue(path, out var given))
            {
                if (given is T t) return t;
                Log.Error($"Resource \"{path}\" is a {given.GetType().Name}, not a {typeof(T).Name}");
                return null;
            }
            if (Cache.TryGetValue((path, typeof(T)), out var cached)) return (T)cached;

            var json = ReadEmbedded(path, out var source);
            if (json is null)
            {
                Log.Error($"Resource \"{path}\" not found");
                return null;
            }
            T? record;
            try { record = JsonSerializer.Deserialize<T>(json, JsonOptions); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"Resource \"{path}\" ({source}) is malformed: {e.Message}");
                return null;
            }
            if (record is null)
            {
                Log.Error($"Resource \"{path}\" ({source}) holds no record");
                return null;
            }
            Cache[(path, typeof(T))] = record;
            return record;
        }
    }

    private static string? ReadEmbedded(string path, out string source)
    {
        string slashed = "Resources/" + path + ".json";
        string dotted = "Resources." + path.Replace('/', '.') + ".json";
        foreach (var asm in Assemblies)
        {
            foreach (var name in asm.GetManifestResourceNames())
            {
                string n = name.Replace('\\', '/');
                if (!EndsWithPart(n, slashed) && !EndsWithPart(n, dotted)) continue;
                using var stream = asm.GetManifestResourceStream(name);
                if (stream is null) continue;
                using var reader = new StreamReader(stream);
                source = asm.GetName().Name + ":" + name;
                return reader.ReadToEnd();
            }
        }
        source = "";
        return null;
    }

    // "Resources/x.json" matches "Resources/x.json" and "Game.Resources/x.json", not "MyResources/x.json".
    private static bool EndsWithPart(string name, string tail)
    {
        if (!name.EndsWith(tail, StringComparison.OrdinalIgnoreCase)) return false;
        int at = name.Length - tail.Length;
        return at == 0 || name[at - 1] is '.' or '/';
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/').Trim('/');
        return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
    }

    private static void RemoveCached(string path)
    {
        List<(string, Type)>? drop = null;
        foreach (var key in Cache.Keys)
            if (string.Equals(key.Path, path, StringComparison.OrdinalIgnoreCase)) (drop ??= new()).Add(key);
        if (drop is not null) foreach (var k in drop) Cache.Remove(k);
    }

    private sealed class PathTypeComparer : IEqualityComparer<(string Path, Type Type)>
    {
        public static readonly PathTypeComparer Instance = new();
        public bool Equals((string Path, Type Type) a, (string Path, Type Type) b) =>
            a.Type == b.Type && string.Equals(a.Path, b.Path, StringComparison.OrdinalIgnoreCase);
        public int GetHashCode((string Path, Type Type) k) =>
            HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(k.Path), k.Type);
    }
}
