using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>
/// A method of an array type that the runtime provides rather than any assembly (Get, Set,
/// Address and the constructors of multi-dimensional arrays), as a member reference names it.
/// </summary>
internal sealed record ArrayMember(RType Array, string Name);