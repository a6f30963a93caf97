using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Marivex.Engine;

/// <summary>
/// Keeps Jitter's table of broad-phase pairs small. Jitter holds the pairs in an open hash table of at
/// least 16384 slots and walks every slot on every step to find the pairs to test: some 20 µs a step for
/// the few hundred pairs a race has, a sixth of a 6-car race's time. The table itself is internal to
/// Jitter (2.13), so it is reached by reflection; stale pairs go sooner through Jitter's own sweep
/// (<see cref="Prune"/>). Should a Jitter release rename those members, this does nothing.
/// </summary>
/// <remarks>
/// The table follows the pairs of the moment between sizes made at the start (<see cref="Sizes"/>), so
/// changing size allocates nothing: the pairs are put into the other table with Jitter's own hash and
/// probing, as its resize would. A step adds at most some 130 pairs on the tracks (24 cars bunched), and
/// Jitter grows a table (by allocating one of 16384 slots) once it is half full, so a step starts with
/// room for <see cref="StepRoom"/> more pairs before that. Which slot holds a pair only decides the order
/// Jitter walks them in, which its solver does not depend on (the hash is seeded anew in every process).
/// </remarks>
internal sealed class PairTableTrim
{
    /// <summary>The tables kept, in slots (8 bytes each): up to 8192, which holds a 24-car race's pairs.</summary>
    internal static readonly int[] Sizes = { 1024, 2048, 4096, 8192 };
    /// <summary>Pairs a step may add before Jitter would grow the table: twice the most a step added in any race measured.</summary>
    internal const int StepRoom = 256;
    /// <summary>Steps the pairs must fit a smaller table (with room to spare) before the table shrinks to it.</summary>
    private const int ShrinkAfterSteps = 100;

    /// <summary>Off, the table keeps the size it settles on at the start, as Jitter's resize left it (for benches).</summary>
    internal static bool FollowPairs = true;

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly MethodInfo? _resize;
    private readonly FieldInfo? _slotsField;
    private readonly Array[] _tables = new Array[Sizes.Length];
    private readonly object[] _args = new object[1];
    private readonly Action? _prune;

    /// <summary>Jitter's sweeps for pairs gone apart run after every step: this many more (0 for benches that weigh them).</summary>
    internal static int PrunePasses = DefaultPrunePasses;
    internal const int DefaultPrunePasses = 4;
    private int _fitsSmaller;
    private int _mostPairs;
    private object _boxedSize = 0;
    private int _lastSize = -1;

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
        // A pair is a slot of eight bytes (its one field, the two node numbers, the smaller first); zero when
        // empty. The kept tables are made by Jitter's own resize (the set is still empty), so they are of its own type.
        try
        {
            var slots = _set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
            if (_resize is not null && slots?.FieldType.GetElementType() is { IsValueType: true } pair
                && pair.GetField("ID", BindingFlags.Instance | BindingFlags.Public)?.FieldType == typeof(long)
                && _tree.HashSetInfo.Count == 0)
            {
                // Largest first, so the set is left with the smallest.
                for (int i = Sizes.Length - 1; i >= 0; i--)
                {
                    _args[0] = Sizes[i];
                    _resize.Invoke(_set, _args);
                    _tables[i] = (Array)slots.GetValue(_set)!;
                }
                _slotsField = slots;
            }
        }
        catch (Exception)
        {
            _slotsField = null;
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
    /// Before a step: the smallest kept table with room for this step's new pairs; a larger one at once,
    /// a smaller one only once the pairs have fitted it for a while (so the size does not swing).
    /// </summary>
    public void Apply()
    {
        if (_slotsField is null) { ApplyOnce(); return; }
        var (slots, count) = _tree.HashSetInfo;
        if (!FollowPairs)
        {
            // As the table was sized before: four slots a pair at the most pairs seen, 2048 at least.
            if (count > _mostPairs) _mostPairs = count;
            int before = Array.IndexOf(Sizes, Math.Max(2048, (int)BitOperations.RoundUpToPowerOf2((uint)_mostPairs * 4)));
            if (before >= 0 && slots != Sizes[before]) Move(before);
            return;
        }
        int want = -1;
        for (int i = 0; i < Sizes.Length && want < 0; i++)
            if (Sizes[i] / 2 >= count + StepRoom) want = i;
        // More pairs than the largest kept table holds (never on the tracks): Jitter's own table serves.
        if (want < 0) return;
        int now = Array.IndexOf(Sizes, slots);
        if (now < 0 || want > now) { Move(want); _fitsSmaller = 0; }
        else if (want == now) _fitsSmaller = 0;
        // One size smaller, once the pairs have fitted it for a while.
        else if (++_fitsSmaller >= ShrinkAfterSteps) { Move(now - 1); _fitsSmaller = 0; }
    }

    /// <summary>The pairs into kept table <paramref name="index"/>, slot by slot as Jitter's resize places them.</summary>
    private void Move(int index)
    {
        var from = (Array)_slotsField!.GetValue(_set)!;
        var to = _tables[index];
        if (ReferenceEquals(from, to)) return;
        Array.Clear(to);
        ref long src = ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(from));
        ref long dst = ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(to));
        int mask = to.Length - 1;
        for (int i = 0; i < from.Length; i++)
        {
            long id = Unsafe.Add(ref src, i);
            if (id == 0) continue;
            // Jitter's pair hash and linear probing.
            int slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (Unsafe.Add(ref dst, slot) != 0) slot = (slot + 1) & mask;
            Unsafe.Add(ref dst, slot) = id;
        }
        _slotsField.SetValue(_set, to);
    }

    /// <summary>Whether Jitter's own lookup finds every pair the table holds, and the table holds as many as Jitter counts (tests).</summary>
    internal bool JitterFindsEveryPair()
    {
        if (_set is null || _slotsField is null) return true;
        var pairType = _slotsField.FieldType.GetElementType()!;
        var contains = _set.GetType().GetMethod("Contains", new[] { pairType })!;
        var make = pairType.GetConstructor(new[] { typeof(int), typeof(int) })!;
        var slots = (Array)_slotsField.GetValue(_set)!;
        ref long first = ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots));
        int held = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            long id = Unsafe.Add(ref first, i);
            if (id == 0) continue;
            held++;
            var pair = make.Invoke(new object[] { (int)id, (int)(id >> 32) });
            if (!(bool)contains.Invoke(_set, new[] { pair })!) return false;
        }
        return held == _tree.HashSetInfo.Count;
    }

    /// <summary>
    /// Without the kept tables (or for benches): shrinks the table through Jitter's own resize when it holds
    /// far more slots than its pairs have ever needed, sized by the most pairs seen.
    /// </summary>
    private void ApplyOnce()
    {
        if (_resize is null) return;
        var (slots, count) = _tree.HashSetInfo;
        if (count > _mostPairs) _mostPairs = count;
        int want = 2048;
        while (want < _mostPairs * 4) want *= 2;
        if (slots <= want) return;
        if (want != _lastSize) { _lastSize = want; _boxedSize = want; }
        _args[0] = _boxedSize;
        _resize.Invoke(_set, _args);
    }
}
