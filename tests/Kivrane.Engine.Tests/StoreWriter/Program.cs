using Kivrane.Engine;

// Usage: StoreWriter <store path> <kill|failfast|close> <entry>...
// An entry is "i:key=value" or "s:key=value" (a write; later entries for a key overwrite earlier
// ones) or "?key" (prints "key=value" as read, or "key missing").
// kill and failfast: after the last entry it prints "written" and never closes the store: either
// the parent kills it, or it fails fast on its own. Both leave the file exactly as a crash would.
// close: after the last entry it prints "persistent=", "readonly=" and every log line ("log: ..."),
// then closes the store as the game does at exit, so a parent can run the store under another
// user and look at what it did.
if (args.Length < 2) return 2;
var log = new Log(null, false, Trace.None, () => 0, keepInMemory: true);
var store = new SqlitePreferenceStore(args[0], log);
foreach (var entry in args.Skip(2))
{
    if (entry.StartsWith('?'))
    {
        var asked = entry[1..];
        if (!store.HasKey(asked)) Console.Out.WriteLine($"{asked} missing");
        else if (store.GetString(asked, "\0") is var s && s != "\0") Console.Out.WriteLine($"{asked}={s}");
        else Console.Out.WriteLine($"{asked}={store.GetInt(asked, 0)}");
        continue;
    }
    var eq = entry.IndexOf('=', StringComparison.Ordinal);
    var key = entry[2..eq];
    var value = entry[(eq + 1)..];
    if (entry.StartsWith("i:", StringComparison.Ordinal)) store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
    else store.SetString(key, value);
}
if (args[1] == "close")
{
    Console.Out.WriteLine($"persistent={store.IsPersistent}");
    Console.Out.WriteLine($"readonly={store.IsReadOnly}");
    foreach (var line in log.Lines) Console.Out.WriteLine($"log: {line}");
    store.Dispose();
    Console.Out.WriteLine("closed");
    return 0;
}
Console.Out.WriteLine("written");
Console.Out.Flush();
if (args[1] == "failfast") Environment.FailFast("store writer stops without closing the store");
// Waits for the kill; if the parent is gone, stdin closes and this ends without closing the store.
Console.In.ReadLine();
GC.KeepAlive(store);
return 3;
