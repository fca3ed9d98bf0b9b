namespace Ordane.Core;

/// <summary>How a <see cref="ClassField"/>'s value text is read. Stored in scene data as its number.</summary>
public enum FieldType
{
    /// <summary>A number, parsed as the member's declared numeric type (invariant culture).</summary>
    Number = 0,

    /// <summary>The text itself.</summary>
    String = 1,

    /// <summary>"true" in any letter case is true; anything else false.</summary>
    Bool = 2,

    /// <summary>A scene object: "${this}", a name or a path.</summary>
    SceneObject = 3,

    /// <summary>A component of the member's declared type on a scene object named as for <see cref="SceneObject"/>.</summary>
    SceneComponent = 4,

    /// <summary>An asset path loaded through the asset facade.</summary>
    HotUpdateResource = 5,

    /// <summary>The entry is ignored.</summary>
    NotSupported = 6,
}