namespace Ordane.Engine;

public partial class EngineObject
{
    /// <summary>Copies an object. A GameObject or component copies its whole hierarchy, with references inside it remapped.</summary>
    public static EngineObject Instantiate(EngineObject original) => ObjectCloner.Clone(original, null, false, null, null);

    public static EngineObject Instantiate(EngineObject original, Transform? parent) => ObjectCloner.Clone(original, parent, false, null, null);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool instantiateInWorldSpace) =>
        ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation) =>
        ObjectCloner.Clone(original, null, true, position, rotation);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        ObjectCloner.Clone(original, parent, true, position, rotation);

    public static T Instantiate<T>(T original)
        where T : EngineObject => (T)ObjectCloner.Clone(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : EngineObject => (T)ObjectCloner.Clone(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace)
        where T : EngineObject => (T)ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation)
        where T : EngineObject => (T)ObjectCloner.Clone(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent)
        where T : EngineObject => (T)ObjectCloner.Clone(original, parent, true, position, rotation);

    /// <summary>
    /// Makes a copy of an object that is not a scene object (an asset). The default copies the serialized
    /// fields into a new instance of the same type; asset types with native data override it.
    /// </summary>
    protected internal virtual EngineObject CloneAsset()
    {
        EngineObject copy = (EngineObject)ObjectFactory.CreateInstance(GetType());
        SerializedFieldCopier.CopyFields(this, copy, null);
        copy._name = _name + "(Clone)";
        return copy;
    }
}