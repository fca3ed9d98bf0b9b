using Ordane.Engine;

namespace Ordane.Core;

/// <summary>One member value of a declared class: which member, how to read the text, and the text.</summary>
[Serializable]
public sealed class ClassField
{
    public FieldType fieldType = FieldType.Number;

    /// <summary>The field or property of the hot type to assign.</summary>
    public string fieldName = "";

    /// <summary>The value text; binding may rewrite it in place (a lowered bool, a shortened component path).</summary>
    public string value = "";

    /// <summary>For scene objects and components: a directly referenced object, which wins over <see cref="value"/>.</summary>
    public GameObject? sceneObject;
}