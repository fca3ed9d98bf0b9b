using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// A host object that stands for a hot instance: a cross-binding adaptor (the host face of a hot
/// class deriving from a host class or implementing host interfaces) or a built-in interface
/// adaptor. When such an object comes back into hot code it turns into the instance it carries.
/// </summary>
public interface IHotAdaptor
{
    /// <summary>The hot instance this object stands for; null while it carries none yet.</summary>
    HotInstance? Instance { get; }
}