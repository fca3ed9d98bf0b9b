namespace Ordane.Engine;

public enum SendMessageOptions
{
    /// <summary>Logs an error when no component on the object has a method of that name.</summary>
    RequireReceiver = 0,

    DontRequireReceiver = 1,
}