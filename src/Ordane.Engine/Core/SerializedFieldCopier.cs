namespace Ordane.Engine;

/// <summary>Copies serialized fields between objects of one type, remapping engine-object references.</summary>
internal static class SerializedFieldCopier
{
    public static void CopyFields(object source, object target, IReadOnlyDictionary<EngineObject, EngineObject>? remap) =>
        throw new NotImplementedException();
}