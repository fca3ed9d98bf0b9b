using Ordane.Interpreter.Interop;

namespace Ordane.Core;

/// <summary>One hot class a <see cref="ClassBind"/> attaches to its scene object, with the member values it sets.</summary>
[Serializable]
public sealed class ClassData
{
    public string classNamespace = "HotUpdateScripts";

    public string className = "";

    /// <summary>Whether the activate phase enables the adaptor and runs "Awake".</summary>
    public bool activeAfter = true;

    public FieldList fields = new();

    /// <summary>True once the set-values phase has obtained at least one value.</summary>
    public bool BoundData { get; set; }

    /// <summary>True once the add phase has attached the hot instance.</summary>
    public bool Added { get; set; }

    /// <summary>True once the activate phase has run "Awake" (or found there is none).</summary>
    public bool Activated { get; set; }

    /// <summary>The adaptor component that carries the hot instance.</summary>
    public IHotAdaptor? ClrInstance { get; set; }

    /// <summary>The hot type as the interpreter's reflection presents it.</summary>
    public Type? ClassType { get; set; }

    /// <summary>The full type name: namespace + "." + class name, or the class name alone without a namespace.</summary>
    public string FullName => string.IsNullOrEmpty(classNamespace) ? className : classNamespace + "." + className;
}