using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Guards the part indices that come from the store or a control: one the car does not have
/// (an old save, another car's choice) falls back to entry 0 with one log line per loader.
/// </summary>
internal static class PartIndex
{
    /// <summary>
    /// <paramref name="id"/> when it names an entry of a set of <paramref name="count"/>, else 0
    /// (logged once through <paramref name="reported"/>); -1 when the set is empty.
    /// </summary>
    public static int Checked(Behaviour owner, int id, int count, string what, ref bool reported)
    {
        if ((uint)id < (uint)count) return id;
        if (!reported)
        {
            reported = true;
            owner.Runtime.Log.Warning(count == 0
                ? $"{owner.GetType().Name} on '{owner.name}' has no {what} entries; nothing is shown."
                : $"{owner.GetType().Name} on '{owner.name}': {what} {id} does not exist (0 to {count - 1}); showing {what} 0.");
        }
        return count == 0 ? -1 : 0;
    }

    /// <summary>Deactivates every entry, then activates entry <paramref name="id"/>.</summary>
    public static void ShowOnly(GameObject?[] set, int id)
    {
        for (int i = 0; i < set.Length; i++) set[i]?.SetActive(false);
        set[id]?.SetActive(true);
    }
}

/// <summary>How the garage's selectors reach the loaders on the display car.</summary>
internal static class DisplayCar
{
    /// <summary>
    /// The first <typeparamref name="T"/> on the object tagged "Player" or below it; null, with a
    /// log line, when there is no display car or it lacks that loader (a button then does nothing).
    /// </summary>
    public static T? Loader<T>(Behaviour selector) where T : class
    {
        var car = selector.Runtime.FindWithTag("Player");
        var loader = car?.GetComponentInChildren<T>();
        if (loader is null)
            selector.Runtime.Log.Warning(car is null
                ? $"{selector.GetType().Name}: there is no car tagged \"Player\" to customise."
                : $"{selector.GetType().Name}: the car '{car.name}' has no {typeof(T).Name}.");
        return loader;
    }
}
