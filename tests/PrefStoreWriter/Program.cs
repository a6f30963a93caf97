using Marivex.Engine;

// Usage: PrefStoreWriter <path>
// Keeps a block of fixed filler keys and two counters, "a" (int) and "b" (float), written one after
// the other, so any complete store has b == a or b == a - 1. Prints "ready" once it writes.
if (args.Length != 1) { Console.Error.WriteLine("usage: PrefStoreWriter <path>"); return 2; }

var log = new DebugLog();
log.Written += e => Console.Error.WriteLine($"{e.Level}: {e.Message}");
var store = new PrefStore(args[0], log);
for (int k = 0; k < Filler.Count; k++)
    if (store.GetInt(Filler.Key(k)) != Filler.Value(k)) store.SetInt(Filler.Key(k), Filler.Value(k));

int a = store.GetInt("a");
// Both counters are in the file before "ready", so every version a kill can leave holds them both (a store
// that never held "b" would count one key short). A kill between the two writes leaves b one behind; catching
// it up here keeps the next "a" from putting it two behind.
store.SetInt("a", a);
store.SetFloat("b", a);
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    a++;
    store.SetInt("a", a);
    store.SetFloat("b", a);
}

static class Filler
{
    public const int Count = 300;
    public static string Key(int k) => $"Filler key {k}";
    public static int Value(int k) => k * 7919 - 100_000;
}
