using System.Globalization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;

// Writes the values the test sends, says READY, then waits to be killed. The store is never
// disposed: the point is to show that what was set survives a process that never shuts down.
//
// Usage: StoreKillProbe <folder>
// Standard input, one per line: "int <key> <value>", "float <key> <bits>" or "commit", then
// "end", which commits what is left, or "hold", which leaves it pending (a frame cut short).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillProbe <folder>");
    return 2;
}

var store = SqliteKeyValueStore.Open(args[0], new Logger(new ConsoleLogSink()));
string? line;
while ((line = Console.In.ReadLine()) is not null and not "end" and not "hold")
{
    string[] parts = line.Split(' ');
    if (parts[0] == "commit") { store.Commit(); continue; }
    int number = int.Parse(parts[2], CultureInfo.InvariantCulture);
    if (parts[0] == "int") store.SetInt(parts[1], number);
    else store.SetFloat(parts[1], BitConverter.Int32BitsToSingle(number));
}

if (line != "hold") store.Commit();
Console.Out.WriteLine("READY");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
