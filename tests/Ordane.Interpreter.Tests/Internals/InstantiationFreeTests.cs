using System.Numerics;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Answers the interpreter works out without closing a generic method over a host type (which a
/// native image may not have) must be the answers the generic methods give.
/// </summary>
// The structs are only looked at and made zeroed, never written.
#pragma warning disable CS0649
public sealed class InstantiationFreeTests
{
    private struct WithString
    {
        public int Id;
        public string Name;
    }

    private struct Nested
    {
        public Vector3 Position;
        public WithString Inner;
    }

    private struct Handles
    {
        public nint Handle;
        public nuint Size;
    }

    private struct Big
    {
        public Matrix4x4 A, B, C, D, E;
        public long Tail;
    }

    private enum Small : byte { One = 1 }
#pragma warning restore CS0649

    public static TheoryData<Type, bool> Types() => new()
    {
        { typeof(int), RuntimeHelpers.IsReferenceOrContainsReferences<int>() },
        { typeof(Small), RuntimeHelpers.IsReferenceOrContainsReferences<Small>() },
        { typeof(Vector3), RuntimeHelpers.IsReferenceOrContainsReferences<Vector3>() },
        { typeof(decimal), RuntimeHelpers.IsReferenceOrContainsReferences<decimal>() },
        { typeof(int?), RuntimeHelpers.IsReferenceOrContainsReferences<int?>() },
        { typeof(KeyValuePair<int, long>), RuntimeHelpers.IsReferenceOrContainsReferences<KeyValuePair<int, long>>() },
        { typeof(KeyValuePair<int, object>), RuntimeHelpers.IsReferenceOrContainsReferences<KeyValuePair<int, object>>() },
        { typeof(WithString), RuntimeHelpers.IsReferenceOrContainsReferences<WithString>() },
        { typeof(Nested), RuntimeHelpers.IsReferenceOrContainsReferences<Nested>() },
        { typeof(Handles), RuntimeHelpers.IsReferenceOrContainsReferences<Handles>() },
        { typeof(string), RuntimeHelpers.IsReferenceOrContainsReferences<string>() },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void ContainsReferencesAnswersAsTheRuntime(Type type, bool expected)
        => Assert.Equal(expected, DirectFields.ContainsReferences(type));

    [Fact]
    public void DefaultBoxesAreFreshAndZeroed()
    {
        // Big is larger than the shared zeroed buffer starts out, Vector3 smaller.
        foreach (var (type, zero) in new (Type, object)[] { (typeof(Vector3), default(Vector3)), (typeof(Big), default(Big)), (typeof(Nested), default(Nested)) })
        {
            var rtype = RType.FromHost(type);
            object first = rtype.CreateDefaultBox()!, second = rtype.CreateDefaultBox()!;
            Assert.IsType(type, first);
            Assert.Equal(zero, first);
            Assert.NotSame(first, second);
        }
        Assert.Null(RType.FromHost(typeof(int?)).CreateDefaultBox());
    }
}