namespace FireDrill.Training.Scenario.Session;

/// <summary>Scene loading and quitting for scene events.</summary>
public sealed class SceneManager_helper : Behaviour
{
    /// <summary>Loads the registered scene of that name in place of all loaded scenes; an unknown name only logs an error.</summary>
    public void Action_LoadSceneName(string _scene) => World.Scenes.LoadScene(_scene);

    public void Action_Quit() => World.Application.Quit();
}
