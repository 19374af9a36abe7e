using OreIsles.Engine.Core;

namespace OreIsles.Game.Core;

/// <summary>Sits in the start-up scene and hands over to the game scene two seconds after it
/// starts. The game scene is built in the background meanwhile, so the hand-over only attaches it.</summary>
public sealed class LoadNextScene : Component
{
    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    protected override void Start()
    {
        if (Runtime.Scenes.BuildList.Count > GameSceneIndex) Runtime.Scenes.Prepare(GameSceneIndex);
        Invoke(nameof(LoadGameScene), 2f);
    }

    /// <summary>Loads the game scene in place of this one.</summary>
    public void LoadGameScene() => Runtime.Scenes.Load(GameSceneIndex);
}
