namespace Ordane.Engine;

/// <summary>Reads and checks scene and prefab files (see FORMAT.md).</summary>
internal static partial class SceneReader
{
    public static SceneDocument Parse(byte[] bytes, string origin) => throw new NotImplementedException();
}