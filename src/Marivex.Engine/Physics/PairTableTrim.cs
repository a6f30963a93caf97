using System.Reflection;
using Jitter2.Collision;

namespace Marivex.Engine;

/// <summary>
/// Keeps Jitter's table of broad-phase pairs small. Jitter holds the pairs in an open hash table of at
/// least 16384 slots and walks every slot on every step to find the pairs to test: some 20 µs a step for
/// the few hundred pairs a race has, a sixth of a 6-car race's time. The table itself is internal to
/// Jitter (2.13), so it is reached by reflection and resized through Jitter's own resize, which rehashes
/// it as Jitter would; stale pairs go sooner through Jitter's own sweep (<see cref="Prune"/>). Should a
/// Jitter release rename those members, this does nothing.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>Slots per pair at the most pairs seen so far: Jitter grows the table again (to its minimum) once it is half full.</summary>
    private const int SlotsPerPair = 4;
    /// <summary>Room for a 6-car race's pairs twice over (16 KB), so a race settles on its size at the start.</summary>
    private const int MinimumSlots = 2048;

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly MethodInfo? _resize;
    private readonly object[] _args = new object[1];
    private readonly Action? _prune;

    /// <summary>Jitter's sweeps for pairs gone apart run after every step: this many more (0 for benches that weigh them).</summary>
    internal static int PrunePasses = DefaultPrunePasses;
    internal const int DefaultPrunePasses = 4;
    private int _lastSize = -1;
    private int _mostPairs;
    private object _boxedSize = 0;

    public PairTableTrim(DynamicTree tree)
    {
        _tree = tree;
        try
        {
            var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            _set = field?.GetValue(tree);
            var resize = _set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(int) });
            if (_set is not null && resize is not null && resize.ReturnType == typeof(void)) _resize = resize;
            var prune = typeof(DynamicTree).GetMethod("PruneInvalidPairs", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (prune is not null && prune.ReturnType == typeof(void)) _prune = prune.CreateDelegate<Action>(tree);
        }
        catch (Exception)
        {
            _resize = null;
        }
    }

    /// <summary>
    /// After a step: more of Jitter's own sweeps for pairs whose boxes have come apart. Jitter sweeps 1/128
    /// of the table a step, so a car keeps the pairs of more than a second of the road behind it (a
    /// few hundred on Fernhollow Pass, of which some 40 still touch), every one of them tested again on
    /// every step; four sweeps more halve that. A pair goes only when its boxes, which hold the shapes'
    /// boxes at this point of the step, are apart, and the solver orders contacts by their shapes, so
    /// the same contacts come out in the same order.
    /// </summary>
    public void Prune()
    {
        if (_prune is null) return;
        for (int i = 0; i < PrunePasses; i++) _prune();
    }

    /// <summary>
    /// Before a step: shrinks the table when it holds far more slots than its pairs have ever needed. Sized
    /// by the most pairs seen, not the pairs of the moment, so it never shrinks below what the race has
    /// already had and grows back (both allocate) only when a race holds twice as many pairs as ever before.
    /// </summary>
    public void Apply()
    {
        if (_resize is null) return;
        var (slots, count) = _tree.HashSetInfo;
        if (count > _mostPairs) _mostPairs = count;
        int want = MinimumSlots;
        while (want < _mostPairs * SlotsPerPair) want *= 2;
        if (slots <= want) return;
        if (want != _lastSize) { _lastSize = want; _boxedSize = want; }
        _args[0] = _boxedSize;
        _resize.Invoke(_set, _args);
    }
}
