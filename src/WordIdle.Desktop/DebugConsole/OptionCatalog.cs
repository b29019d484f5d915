using System.ComponentModel;
using System.Reflection;

namespace WordIdle.Desktop.DebugConsole;

/// <summary>One entry of the console: an action (a button) or a float property (a drag field).</summary>
public sealed class ConsoleOption
{
    public required string Name { get; init; }
    public required string Category { get; init; }
    public Action? Invoke { get; init; }
    public Func<float>? Get { get; init; }
    public Action<float>? Set { get; init; }
    public bool IsAction => Invoke is not null;
}

/// <summary>A category and its options, in declaration order.</summary>
public sealed record ConsoleCategory(string Name, IReadOnlyList<ConsoleOption> Options);

/// <summary>
/// The option set read once by reflection: public parameterless methods and public float properties
/// that carry a category; categories in the order their first option is declared.
/// </summary>
public static class OptionCatalog
{
    public static IReadOnlyList<ConsoleCategory> Build(object options)
    {
        var type = options.GetType();
        var members = new List<(int order, string category, ConsoleOption option)>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.IsSpecialName || m.GetParameters().Length != 0 || m.ReturnType != typeof(void)) continue;
            if (m.GetCustomAttribute<CategoryAttribute>() is not { } cat) continue;
            var action = (Action)Delegate.CreateDelegate(typeof(Action), options, m);
            members.Add((m.MetadataToken, cat.Category, new ConsoleOption { Name = m.Name, Category = cat.Category, Invoke = action }));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (p.PropertyType != typeof(float) || !p.CanRead) continue;
            if (p.GetCustomAttribute<CategoryAttribute>() is not { } cat) continue;
            var get = (Func<float>)Delegate.CreateDelegate(typeof(Func<float>), options, p.GetMethod!);
            Action<float>? set = p.CanWrite && p.SetMethod!.IsPublic ? (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), options, p.SetMethod) : null;
            // a property's place is that of its getter among the methods
            members.Add((p.GetMethod!.MetadataToken, cat.Category, new ConsoleOption { Name = p.Name, Category = cat.Category, Get = get, Set = set }));
        }
        members.Sort((a, b) => a.order.CompareTo(b.order));

        var order = new List<string>();
        var byCategory = new Dictionary<string, List<ConsoleOption>>();
        foreach (var (_, category, option) in members)
        {
            if (!byCategory.TryGetValue(category, out var list))
            {
                byCategory[category] = list = new List<ConsoleOption>();
                order.Add(category);
            }
            list.Add(option);
        }
        var result = new List<ConsoleCategory>(order.Count);
        foreach (var c in order) result.Add(new ConsoleCategory(c, byCategory[c]));
        return result;
    }
}
