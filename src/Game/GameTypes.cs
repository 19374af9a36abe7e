using System.Reflection;

namespace OreIsles.Game;

/// <summary>Handle on the game's assembly, so hosts can register its component types with the content loader.</summary>
public static class GameTypes
{
    public static Assembly Assembly => typeof(GameTypes).Assembly;
}
