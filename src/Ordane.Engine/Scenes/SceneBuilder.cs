namespace Ordane.Engine;

/// <summary>Turns a checked document into detached objects, resolving references and asset paths.</summary>
internal static class SceneBuilder
{
    public static List<GameObject> Build(SceneDocument document, EnginePlayer player, IAssetResolver? resolver) => throw new NotImplementedException();
}