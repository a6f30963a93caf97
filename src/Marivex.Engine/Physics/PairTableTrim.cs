using System.Reflection;
using Jitter2.Collision;

namespace Marivex.Engine;

/// <summary>
/// Keeps Jitter's table of broad-phase pairs small. Jitter holds the pairs in an open hash table of at
/// least 16384 slots and walks every slot on every step to find the pairs to test: some 20 µs a step for
/// the few hundred pairs a race has, a sixth of a 6-car race's time. The table itself is internal to
/// Jitter (2.13), so it is reached by reflection and resized through Jitter's own resize, which rehashes
/// it as Jitter would. Should a Jitter release rename those members, this does nothing.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>Slots per pair held: a sparse table keeps probing short.</summary>
    private const int SlotsPerPair = 8;
    private const int MinimumSlots = 256;

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly MethodInfo? _resize;
    private readonly object[] _args = new object[1];
    private int _lastSize = -1;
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
        }
        catch (Exception)
        {
            _resize = null;
        }
    }

    /// <summary>True when the table could be reached (tests).</summary>
    internal bool Active => _resize is not null;

    /// <summary>Before a step: shrinks the table when it holds far more slots than its pairs need.</summary>
    public void Apply()
    {
        if (_resize is null) return;
        var (slots, count) = _tree.HashSetInfo;
        int want = MinimumSlots;
        while (want < count * SlotsPerPair) want *= 2;
        // Jitter grows the table back to its minimum once it is half full; shrink only well past the target.
        if (slots <= 2 * want) return;
        if (want != _lastSize) { _lastSize = want; _boxedSize = want; }
        _args[0] = _boxedSize;
        _resize.Invoke(_set, _args);
    }
}
