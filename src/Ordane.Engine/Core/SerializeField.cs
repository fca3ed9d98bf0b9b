namespace Ordane.Engine;

/// <summary>Makes a non-public field part of a component's saved state (scene files, Instantiate copies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}

/// <summary>Hides a serialized field from editors; it is still saved.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspector : Attribute
{
}