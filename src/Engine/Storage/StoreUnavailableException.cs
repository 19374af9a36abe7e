namespace OreIsles.Engine.Storage;

/// <summary>
/// The save file's location cannot be used (no permission, the folder cannot be created, a disk
/// error). Unlike a damaged file, this is not something a fresh store can fix, and carrying on in
/// memory would quietly throw the player's progress away at exit, so the game stops and says why.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    /// <summary>Creates the exception for the file or folder at <paramref name="path"/>.</summary>
    public StoreUnavailableException(string message, string path, Exception? innerException = null)
        : base(message, innerException) => Path = path;

    /// <summary>The file or folder that could not be used.</summary>
    public string Path { get; }
}
