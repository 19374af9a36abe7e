using OreIsles.Engine.Core;

namespace OreIsles.Game.Core;

/// <summary>Sits in the start-up scene and hands over to the game scene two seconds after it starts.</summary>
public sealed class LoadNextScene : Component
{
    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    protected override void Start() => Invoke(nameof(LoadGameScene), 2f);

    /// <summary>Loads the game scene in place of this one.</summary>
    public void LoadGameScene() => Runtime.Scenes.Load(GameSceneIndex);
}
