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
    /// <summary>Slots per pair at the most pairs seen so far: Jitter grows the table again (to its minimum) once it is half full.</summary>
    private const int SlotsPerPair = 4;
    /// <summary>Room for a 6-car race's pairs twice over (16 KB), so a race settles on its size at the start.</summary>
    private const int MinimumSlots = 2048;

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly MethodInfo? _resize;
    private readonly object[] _args = new object[1];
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
        }
        catch (Exception)
        {
            _resize = null;
        }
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
