namespace Ordane.Engine;

/// <summary>Deep copies of scene hierarchies for Instantiate.</summary>
internal static class ObjectCloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) =>
        throw new NotImplementedException();
}