using Kivrane.Engine;

// Usage: StoreWriter <store path> <kill|failfast> <entry>...
// An entry is "i:key=value" or "s:key=value"; later entries for a key overwrite earlier ones.
// After the last write it prints "written" and never closes the store: either the parent kills it,
// or it fails fast on its own. Both leave the file exactly as a crash would.
if (args.Length < 2) return 2;
var log = new Log(null, false, Trace.None, () => 0);
var store = new SqlitePreferenceStore(args[0], log);
foreach (var entry in args.Skip(2))
{
    var eq = entry.IndexOf('=', StringComparison.Ordinal);
    var key = entry[2..eq];
    var value = entry[(eq + 1)..];
    if (entry.StartsWith("i:", StringComparison.Ordinal)) store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
    else store.SetString(key, value);
}
Console.Out.WriteLine("written");
Console.Out.Flush();
if (args[1] == "failfast") Environment.FailFast("store writer stops without closing the store");
// Waits for the kill; if the parent is gone, stdin closes and this ends without closing the store.
Console.In.ReadLine();
GC.KeepAlive(store);
return 3;
