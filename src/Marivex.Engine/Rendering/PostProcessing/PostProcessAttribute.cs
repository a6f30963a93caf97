using System.Reflection;

namespace Marivex.Engine;

/// <summary>Where in the camera's frame an effect of the stack runs.</summary>
public enum PostProcessEvent
{
    /// <summary>After opaque geometry and projectors, before transparent surfaces (reflections, fog).</summary>
    BeforeTransparent = 0,
}

/// <summary>
/// Registers an effect-settings class with the stack: the renderer the stack makes for it, the
/// stage it runs at, its entry in the profile editor's menu and whether scene-view cameras run it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostProcessAttribute : Attribute
{
    public Type renderer { get; }
    public PostProcessEvent eventType { get; }
    public string menuItem { get; }
    public bool allowInSceneView { get; }

    public PostProcessAttribute(Type renderer, PostProcessEvent eventType, string menuItem, bool allowInSceneView = true)
    {
        this.renderer = renderer;
        this.eventType = eventType;
        this.menuItem = menuItem;
        this.allowInSceneView = allowInSceneView;
    }
}

/// <summary>Every registered effect, found by its attribute; looked up once per settings type.</summary>
public static class PostProcessRegistry
{
    private static readonly Dictionary<Type, PostProcessAttribute?> _byType = new();
    private static readonly object _lock = new();

    /// <summary>The registration of <paramref name="settingsType"/>, or null when it has none.</summary>
    public static PostProcessAttribute? Find(Type settingsType)
    {
        lock (_lock)
        {
            if (!_byType.TryGetValue(settingsType, out var a))
            {
                a = settingsType.GetCustomAttribute<PostProcessAttribute>();
                _byType[settingsType] = a;
            }
            return a;
        }
    }

    /// <summary>The registered settings types of the loaded assemblies, by menu entry (what a profile editor lists).</summary>
    public static IReadOnlyList<(string menuItem, Type settings)> All()
    {
        var list = new List<(string, Type)>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (!t.IsAbstract && typeof(PostProcessEffectSettings).IsAssignableFrom(t) && Find(t) is { } a)
                    list.Add((a.menuItem, t));
        }
        list.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return list;
    }
}
