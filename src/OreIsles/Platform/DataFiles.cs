using System.Globalization;

namespace OreIsles.Launcher.Platform;

/// <summary>File habits shared by the local services' files in the data folder.</summary>
internal static class DataFiles
{
    /// <summary>Renames a damaged file to <c>NAME.corrupt-YYYYMMDD-HHMMSS</c> (never deletes it);
    /// returns the new path, or null when even that failed.</summary>
    public static string? MoveAside(string path)
    {
        string stem = $"{path}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int counter = 1; counter < 100; counter++)
        {
            string target = counter == 1 ? stem : $"{stem}-{counter.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Writes the whole file under a temporary name first, so a kill mid-write leaves the old one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
