/*
 * Opens the key-value store of the data folder, then either prints each entry as key, type and
 * value, or writes one value of the type the command names.
 */
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;

namespace OreIsles.Launcher;

/// <summary><c>save show</c> and <c>save set</c>: look into or edit the save file without starting the game.</summary>
public static class SaveCommands
{
    public static int Run(SaveCommand command, string dataDir, Logger log, TextWriter stdout)
    {
        using var store = SqliteKeyValueStore.Open(dataDir, log);
        switch (command.Action)
        {
            case SaveAction.Show:
                foreach (var e in store.Entries())
                    stdout.WriteLine($"{e.Key} {(e.Kind == StoreValueKind.Float ? "float" : "int")} {e.FormatValue()}");
                break;
            case SaveAction.Set:
                if (command.Kind == StoreValueKind.Float) store.SetFloat(command.Key, command.FloatValue);
                else store.SetInt(command.Key, command.IntValue);
                // The set is committed explicitly, before the using declaration disposes the store
                // on return.
                store.Commit();
                break;
        }
        return 0;
    }
}
