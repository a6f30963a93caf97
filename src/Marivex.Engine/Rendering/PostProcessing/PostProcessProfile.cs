namespace Marivex.Engine;

/// <summary>A set of effect settings, at most one of each class, that volumes share.</summary>
public sealed class PostProcessProfile
{
    public readonly List<PostProcessEffectSettings> settings = new();

    /// <summary>Adds a new settings object of <typeparamref name="T"/> (its defaults, <c>enabled</c> on) and returns it.</summary>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (HasSettings<T>()) throw new InvalidOperationException($"The profile already holds {typeof(T).Name}.");
        var s = new T();
        settings.Add(s);
        return s;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    public bool TryGetSettings<T>(out T outSetting) where T : PostProcessEffectSettings
    {
        foreach (var s in settings)
            if (s is T t) { outSetting = t; return true; }
        outSetting = null!;
        return false;
    }

    /// <summary>The settings of <typeparamref name="T"/>, or null.</summary>
    public T? GetSetting<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out var s) ? s : null;

    public void RemoveSettings<T>() where T : PostProcessEffectSettings => settings.RemoveAll(s => s is T);
}
