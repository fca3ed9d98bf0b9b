/*
 * Checks that BuildinSceneLoader opens a built-in scene by its index and replaces the one that is
 * open.
 */
using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Tests.Assets;

[Collection(FrameworkCollection.Name)]
public sealed class BuildinSceneLoaderTests
{
    [Fact]
    public void LoadsTheBuiltInSceneByIndexReplacingTheOpenScenes()
    {
        // The order of this list sets the indexes: First is 0 and Second is 1.
        using var player = new TestPlayer(["Scenes/First.scene.json", "Scenes/Second.scene.json"]);
        foreach (string name in (string[])["First", "Second"])
        {
            player.Folder.Write($"builtin/Scenes/{name}.scene.json", System.Text.Encoding.UTF8.GetBytes(
                $$"""{ "format": "ordane.scene", "version": 1, "objects": [ { "id": 1, "name": "{{name}}Root" } ] }"""));
        }
        SceneManager.LoadScene(0);
        player.Frame();
        var loader = new GameObject("loader").AddComponent<BuildinSceneLoader>();
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        loader.Load(1);
        // The switch takes effect in a later frame, so up to ten are run; if it never comes, the
        // assertion fails instead of the test hanging.
        for (int i = 0; i < 10 && SceneManager.GetActiveScene().name != "Second"; i++)
        {
            player.Frame();
        }
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.sceneCount);
    }
}
