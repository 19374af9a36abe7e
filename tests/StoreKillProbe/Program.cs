using System.Globalization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;

// Writes the values the test sends, says READY, then waits to be killed. The store is never
// disposed: the point is to show that what was set survives a process that never shuts down.
//
// Usage: StoreKillProbe <folder>
// Standard input, one per line: "int <key> <value>", "float <key> <bits>" or "commit", then
// "end", which commits what is left, "hold", which leaves it pending (a frame cut short), or
// "play", which commits what is left and then plays frames of purchases and completions until
// killed, saying "FRAME <n>" after each commit, so the kill falls anywhere inside a frame.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillProbe <folder>");
    return 2;
}

var store = SqliteKeyValueStore.Open(args[0], new Logger(new ConsoleLogSink()));
string? line;
while ((line = Console.In.ReadLine()) is not null and not "end" and not "hold" and not "play")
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
if (line == "play") Play(store);
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;

// The saves of the game's two largest actions, written the way the game writes them. Frame 2k
// buys an upgrade of 200 gold, paid one coin at a time, each coin saving both counts; frame
// 2k + 1 finishes building k with its last 10 ore, levels the player up, lists the building and
// moves the camera on. The first frame starts from 100,000 gold and ore, level 1.
static void Play(SqliteKeyValueStore store)
{
    int gold = 100_000, ore = 100_000, bought = 0, built = 0;
    for (int frame = 0; ; frame++)
    {
        if (frame % 2 == 0)
        {
            for (int coin = 0; coin < 200; coin++)
            {
                store.SetInt("INVENTORY_GOLD", --gold);
                store.SetInt("INVENTORY_ORE", ore);
            }
            store.SetInt("MAGNET_INDEX", ++bought);
            store.SetInt("SPEED_INDEX", 0);
            store.SetInt("STORAGE_INDEX", 0);
        }
        else
        {
            for (int o = 0; o < 10; o++)
            {
                store.SetInt("INVENTORY_GOLD", gold);
                store.SetInt("INVENTORY_ORE", --ore);
                store.SetInt("BUILDINGS_ORE" + built, o + 1);
            }
            store.SetInt("STATS_LEVEL", 2 + built);
            store.SetFloat("STATS_XP", 0f);
            store.SetFloat("TARGET_XP", 100f * (2 + built));
            built++;
            for (int n = 0; n < built; n++) store.SetInt("BUILDINGS" + n, n);
            store.SetInt("BUILDINGS_INDEX", built);
            store.SetInt("CAMERA_VALUES", built);
        }
        store.Commit();
        Console.Out.WriteLine("FRAME " + frame);
        Console.Out.Flush();
    }
}
