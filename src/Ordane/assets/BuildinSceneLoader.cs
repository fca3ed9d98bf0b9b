using Ordane.Engine;

namespace Ordane.Content;

/// <summary>Starts loading a scene of the built-in scene list by index, replacing the open
/// scenes; meant to be wired to a control or an event of a scene.</summary>
public sealed class BuildinSceneLoader : MonoBehaviour
{
    public void Load(int sceneIndex)
    {
        SceneManager.LoadSceneAsync(sceneIndex, LoadSceneMode.Single);
    }
}