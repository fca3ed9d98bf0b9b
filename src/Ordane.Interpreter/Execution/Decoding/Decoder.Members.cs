using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Field access, calls and the constrained prefix.</summary>
internal sealed partial class Decoder
{
    private void EmitField(ref Instr ins, ILOpCode op, int token, List<RType> st)
    {
        var f = _module.ResolveField(_module.CheckedHandle(token), _ctx);
        int d = st.Count;
        RType Pop()
        {
            if (st.Count == 0) throw new InvalidProgramException("Stack underflow.");
            var t = st[^1];
            st.RemoveAt(st.Count - 1);
            return t;
        }
        if (f is HotField { IsStatic: true, IsThreadStatic: true } tf && op is ILOpCode.Ldsfld or ILOpCode.Stsfld or ILOpCode.Ldsflda)
        {
            switch (op)
            {
                case ILOpCode.Ldsfld:
                    ins = new Instr { Op = Op.LdsFldT, A = Pos(d), B = tf.Index, C = tf.FieldType.Kind == SlotKind.Struct ? 1 : 0, O = tf.DeclaringType };
                    st.Add(Norm(tf.FieldType));
                    break;
                case ILOpCode.Ldsflda:
                    ins = new Instr { Op = Op.LdsFldaT, A = Pos(d), B = tf.Index, O = tf.DeclaringType };
                    st.Add(tf.FieldType.ByRefType);
                    break;
                default:
                    Pop();
                    ins = new Instr { Op = Op.StsFldT, A = Pos(d - 1), B = tf.Index, O = tf.DeclaringType };
                    break;
            }
            return;
        }
        bool staticAccess = op is ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld;
        if ((f is HotField { IsStatic: false } && staticAccess) || (f is FieldInfo { IsStatic: false } && staticAccess))
            throw new InvalidProgramException($"{op.ToString().ToLowerInvariant()} of the instance field {f}.");
        if (f is HotField hf)
        {
            var ft = hf.FieldType;
            bool clone = ft.Kind == SlotKind.Struct;
            bool anyObj = hf.DeclaringType.IsExceptionType;
            switch (op)
            {
                case ILOpCode.Ldfld:
                    {
                        var o = Pop();
                        CheckReceiver(o, hf);
                        if (hf.IsStatic) throw new InvalidProgramException($"ldfld on static field {hf}.");
                        var code = IsAddress(o) ? Op.LdFldPtr : anyObj ? Op.LdFldAny : clone ? Op.LdFldClone : IsPrimKind(ft) ? Op.LdFldI : Op.LdFld;
                        ins = new Instr { Op = code, A = Pos(d - 1), B = hf.Index, C = clone ? 1 : 0, O = hf };
                        st.Add(Norm(ft));
                        break;
                    }
                case ILOpCode.Ldflda:
                    {
                        var o = Pop();
                        CheckReceiver(o, hf);
                        ins = new Instr { Op = IsAddress(o) ? Op.LdFldaPtr : Op.LdFlda, A = Pos(d - 1), B = hf.Index, O = hf };
                        st.Add(ft.ByRefType);
                        break;
                    }
                case ILOpCode.Stfld:
                    {
                        Pop();
                        var o = Pop();
                        CheckReceiver(o, hf);
                        ins = new Instr { Op = IsAddress(o) ? Op.StFldPtr : anyObj ? Op.StFldAny : IsPrimKind(ft) ? Op.StFldI : Op.StFld, A = Pos(d - 2), B = hf.Index, C = IsPrimKind(ft) ? 1 : 0, O = hf };
                        break;
                    }
                case ILOpCode.Ldsfld:
                    ins = new Instr { Op = Op.LdsFld, A = Pos(d), B = hf.Index, C = clone ? 1 : 0, O = hf.DeclaringType };
                    st.Add(Norm(ft));
                    break;
                case ILOpCode.Ldsflda when hf.HasRva:
                    {
                        // Initial data (array and stackalloc initialisers): a pointer to a copy of its bytes.
                        int size = hf.FieldType.Hot is { } dt ? _module.Reader.GetTypeDefinition(dt.Handle).GetLayout().Size
                            : hf.FieldType.Prim switch { Prim.I8 or Prim.U8 or Prim.R8 => 8, Prim.I2 or Prim.U2 or Prim.Char => 2, Prim.U1 or Prim.I1 or Prim.Bool => 1, _ => 4 };
                        ins = new Instr { Op = Op.LdToken, A = Pos(d), O = new NativeBuffer(_module.GetFieldData(hf, size).ToArray()) };
                        st.Add(ft.ByRefType);
                        break;
                    }
                case ILOpCode.Ldsflda:
                    ins = new Instr { Op = Op.LdsFlda, A = Pos(d), B = hf.Index, O = hf.DeclaringType };
                    st.Add(ft.ByRefType);
                    break;
                default:
                    Pop();
                    ins = new Instr { Op = Op.StsFld, A = Pos(d - 1), B = hf.Index, O = hf.DeclaringType };
                    break;
            }
            return;
        }
        var fi = (FieldInfo)f;
        var sigType = FieldSignatureType(token) ?? RType.FromHost(fi.FieldType);
        // Generated bindings may give a host field accessors: called like a method, without reflection.
        int accessorArgs = op switch { ILOpCode.Ldfld or ILOpCode.Stsfld => 1, ILOpCode.Stfld => 2, _ => 0 };
        if (op is ILOpCode.Ldfld or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Stsfld && d >= accessorArgs
            && _module.Domain.FindFieldAccessor(fi, op is ILOpCode.Stfld or ILOpCode.Stsfld, op is ILOpCode.Ldfld or ILOpCode.Stfld ? st[d - accessorArgs] : null, sigType) is { } accessor)
        {
            for (int k = 0; k < accessorArgs; k++) Pop();
            ins = new Instr { Op = Op.CallSpecial, A = Pos(d - accessorArgs), O = accessor };
            (_ownHostCalls ??= []).Add(accessor);
            if (op is ILOpCode.Ldfld or ILOpCode.Ldsfld) st.Add(Norm(sigType));
            return;
        }
        var hfield = new HostField(fi, sigType);
        switch (op)
        {
            case ILOpCode.Ldfld:
                {
                    var o = Pop();
                    ins = new Instr { Op = Op.LdFldHost, A = Pos(d - 1), C = IsAddress(o) ? 1 : 0, O = hfield };
                    st.Add(Norm(sigType));
                    break;
                }
            case ILOpCode.Ldflda:
                {
                    var o = Pop();
                    ins = new Instr { Op = Op.LdFldaHost, A = Pos(d - 1), C = IsAddress(o) ? 1 : 0, O = hfield };
                    st.Add(sigType.ByRefType);
                    break;
                }
            case ILOpCode.Stfld:
                {
                    Pop();
                    var o = Pop();
                    ins = new Instr { Op = Op.StFldHost, A = Pos(d - 2), C = IsAddress(o) ? 1 : 0, O = hfield };
                    break;
                }
            case ILOpCode.Ldsfld:
                ins = new Instr { Op = Op.LdsFldHost, A = Pos(d), O = hfield };
                st.Add(Norm(sigType));
                break;
            case ILOpCode.Ldsflda:
                ins = new Instr { Op = Op.LdsFldaHost, A = Pos(d), O = hfield };
                st.Add(sigType.ByRefType);
                break;
            default:
                Pop();
                ins = new Instr { Op = Op.StsFldHost, A = Pos(d - 1), O = hfield };
                break;
        }
    }

    private RType? FieldSignatureType(int token)
    {
        var h = _module.CheckedHandle(token);
        if (h.Kind != HandleKind.MemberReference) return null;
        var mr = _module.Reader.GetMemberReference((MemberReferenceHandle)h);
        var parentCtx = ParentContext(mr.Parent);
        return mr.DecodeFieldSignature(_module.Types, parentCtx);
    }

    /// <summary>The generic context a member reference's signature is written in: its parent's type arguments.</summary>
    private Metadata.GenericContext ParentContext(EntityHandle parent)
    {
        if (parent.Kind != HandleKind.TypeSpecification) return new([], []);
        var t = _module.ResolveType(parent, _ctx);
        if (t.Hot is { } h) return new(h.TypeArgs, []);
        var args = t.HostType.IsGenericType ? t.HostType.GetGenericArguments().Select(RType.FromHost).ToArray() : [];
        // Keep the hot view of the arguments (List<Foo> is List<object> to the host, but Foo here).
        var spec = _module.Reader.GetTypeSpecification((TypeSpecificationHandle)parent);
        var capture = new Metadata.ArgCapture(_module.Types);
        spec.DecodeSignature(capture, _ctx);
        if (capture.Last is { } last) return new(last, []);
        return new(args, []);
    }

    /// <summary>The hot-aware parameter and return types of a host method reference.</summary>
    private RType[] _lastMethodArgs = [];

    private (RType[] Params, RType Return) HostSignature(int token, MethodBase mb)
    {
        var h = _module.CheckedHandle(token);
        RType[] methodArgs = [];
        if (h.Kind == HandleKind.MethodSpecification)
        {
            var ms = _module.Reader.GetMethodSpecification((MethodSpecificationHandle)h);
            methodArgs = ms.DecodeSignature(_module.Types, _ctx).ToArray();
            h = ms.Method;
            _lastMethodArgs = methodArgs;
        }
        if (h.Kind == HandleKind.MemberReference)
        {
            var mr = _module.Reader.GetMemberReference((MemberReferenceHandle)h);
            var pc = ParentContext(mr.Parent);
            var sig = mr.DecodeMethodSignature(_module.Types, new(pc.TypeArgs, methodArgs));
            return (sig.ParameterTypes.ToArray(), sig.ReturnType);
        }
        var ps = mb.GetParameters().Select(p => RType.FromHost(p.ParameterType)).ToArray();
        return (ps, mb is MethodInfo mi ? RType.FromHost(mi.ReturnType) : RType.Void);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private void EmitConstrained(int i, ref Instr ins, int token, List<RType> st)
    {
        var t = ResolveType(token);
        ins = new Instr { Op = Op.Nop };
        if (i + 1 >= _il.Count || _il[i + 1].Op is not (ILOpCode.Callvirt or ILOpCode.Call))
            throw new InvalidProgramException("constrained. must precede a call.");
        var m = ResolveMethod((int)_il[i + 1].Operand);
        if (_il[i + 1].Op == ILOpCode.Call)
        {
            // A static virtual (abstract) interface member, resolved on the constraint type.
            object? impl = null;
            if (t.Hot is { } th) impl = th.FindImplementation(m);
            else if (m is MethodInfo smi && smi.DeclaringType!.IsInterface)
            {
                var map = t.HostType.GetInterfaceMap(smi.DeclaringType);
                var smiDef = smi.IsGenericMethod ? smi.GetGenericMethodDefinition() : smi;
                int idx = Array.FindIndex(map.InterfaceMethods, x => x.HasSameMetadataDefinitionAs(smiDef));
                if (idx >= 0) impl = map.TargetMethods[idx];
                if (impl is MethodInfo { IsGenericMethodDefinition: true } gimpl && smi.IsGenericMethod)
                    impl = gimpl.MakeGenericMethod(smi.GetGenericArguments());
            }
            _constrainedAt[i + 1] = (t, impl ?? throw new MissingMethodException($"{t} does not implement the static member {m}."));
            return;
        }
        if (t.IsNullable && m is MethodInfo { DeclaringType: var od } om && (od == typeof(object) || od == typeof(ValueType))
            && om.Name is nameof(ToString) or nameof(Equals) or nameof(GetHashCode))
        {
            // Nullable<T> overrides these three so that an empty one answers "", false or 0; boxing it
            // first would give null. The nullable members only look at the name and the receiver.
            _constrainedAt[i + 1] = (t, typeof(int?).GetMethod(om.Name, [.. om.GetParameters().Select(p => p.ParameterType)])!);
            return;
        }
        int n = m is HotMethod hm ? hm.ArgCount : ((MethodBase)m).GetParameters().Length + 1;
        int thisDepth = st.Count - n;
        if (thisDepth < 0) throw new InvalidProgramException("Stack underflow.");
        int pos = Pos(thisDepth);
        if (!t.IsValueType)
        {
            ins = new Instr { Op = Op.DerefThis, A = pos, O = t };
            st[thisDepth] = t;
            return;
        }
        if (t.Hot is { } ht && !ht.IsEnum)
        {
            var impl = ht.FindImplementation(m);
            if (impl is not null && impl.DeclaringType == ht)
            {
                _constrainedAt[i + 1] = (t, impl);
                return;
            }
        }
        // Value type without its own implementation: call on a box (a host struct's own box, so mutations stick).
        ins = new Instr { Op = Op.DerefThis, A = pos, C = 1, O = t };
        st[thisDepth] = RType.Object;
    }

    private void EmitCall(int i, ref Instr ins, ILOpCode op, int token, List<RType> st)
    {
        var target = ResolveMethod(token);
        int d = st.Count;
        if (_constrainedAt.TryGetValue(i, out var cons) && cons.Impl is not null) target = cons.Impl;
        if (cons.Impl is MethodBase) token = 0;

        if (op == ILOpCode.Newobj && target is HotMethod { IsConstructor: false } or MethodInfo)
            throw new InvalidProgramException($"newobj of {target}, which is not a constructor.");
        if (target is HotMethod hm)
        {
            if (hm.IsOpenGeneric) throw new InvalidProgramException($"Call to open generic method {hm}.");
            CheckArgumentKinds(st, hm.IsStatic || op == ILOpCode.Newobj ? 0 : 1, hm.Params);
            if (!hm.IsStatic && op != ILOpCode.Newobj && st.Count > hm.Params.Length && IsNumberReceiver(st[^(hm.Params.Length + 1)], hm.DeclaringType.IsValueType))
                throw new InvalidProgramException($"{hm} is called on a {st[^(hm.Params.Length + 1)]}.");
            if (!hm.IsStatic && op != ILOpCode.Newobj && st.Count > hm.Params.Length && st[^(hm.Params.Length + 1)] is { Kind: SlotKind.Ref, GenericParam: < 0 } self
                && (!Assignable(self, hm.DeclaringType.Self) || (hm.DeclaringType.IsValueType && !BoxOf(self, hm.DeclaringType))))
                throw new InvalidProgramException($"{hm} is called on a {self}.");
            if (hm.DeclaringType.IsDelegate && !hm.HasBody)
            {
                // A hot delegate type with no host equivalent.
                int dn = op == ILOpCode.Newobj ? 2 : hm.Params.Length + 1;
                Need(st, dn);
                st.RemoveRange(d - dn, dn);
                if (op == ILOpCode.Newobj)
                {
                    ins = new Instr { Op = Op.NewObjDelegate, A = Pos(d - dn), O = new DelegateFactory(typeof(MulticastDelegate), hm.DeclaringType) };
                    st.Add(hm.DeclaringType.Self);
                    return;
                }
                if (hm.Name != "Invoke") throw new NotSupportedException($"Delegate member {hm.Name} is not supported.");
                ins = new Instr { Op = Op.CallDelegate, A = Pos(d - dn), O = new DelegateInvokeSite(null, hm.Params.Length) };
                if (hm.ReturnType.Kind != SlotKind.Void) st.Add(Norm(hm.ReturnType));
                return;
            }
            if (op == ILOpCode.Newobj)
            {
                int n = hm.Params.Length;
                Need(st, n);
                st.RemoveRange(d - n, n);
                ins = new Instr { Op = Op.NewObjHot, A = Pos(d - n), B = n, C = hm.DeclaringType.IsValueType ? 1 : 0, O = hm };
                st.Add(Norm(hm.DeclaringType.Self));
                return;
            }
            int argc = hm.ArgCount;
            Need(st, argc);
            st.RemoveRange(d - argc, argc);
            bool virt = op == ILOpCode.Callvirt && hm.IsVirtual && cons.Impl is null && (hm.Attributes & MethodAttributes.Final) == 0;
            if (virt && (hm.DeclaringType.IsInterface || hm.MethodArgs.Length > 0))
                ins = new Instr { Op = Op.CallIface, A = Pos(d - argc), O = new CallSite(hm, null) };
            else if (virt)
                ins = new Instr { Op = Op.CallVirtHot, A = Pos(d - argc), B = hm.VTableSlot, O = hm };
            else
            {
                if (hm.IsAbstract) throw new InvalidProgramException($"Non-virtual call to abstract method {hm}.");
                ins = new Instr { Op = Op.CallHot, A = Pos(d - argc), C = op == ILOpCode.Callvirt && !hm.IsStatic ? 1 : 0, O = hm };
            }
            if (hm.ReturnType.Kind != SlotKind.Void) st.Add(Norm(hm.ReturnType));
            return;
        }
        if (target is ArrayMember member)
        {
            var am = new ArrayMethod(member.Array, member.Name);
            int n = am.ArgCount;
            Need(st, n);
            st.RemoveRange(d - n, n);
            ins = new Instr { Op = Op.CallSpecial, A = Pos(d - n), O = am };
            if (am.Result is { } r) st.Add(Norm(r));
            return;
        }
        var mb = (MethodBase)target;
        _lastMethodArgs = [];
        var (ps, ret) = token == 0
            ? (mb.GetParameters().Select(p => RType.FromHost(p.ParameterType)).ToArray(), mb is MethodInfo rmi ? RType.FromHost(rmi.ReturnType) : RType.Void)
            : HostSignature(token, mb);
        bool hasThis = !mb.IsStatic && op != ILOpCode.Newobj;
        int argCount = ps.Length + (hasThis ? 1 : 0);
        Need(st, argCount);
        CheckArgumentKinds(st, hasThis ? 1 : 0, ps);
        if (hasThis && st.Count >= argCount && IsNumberReceiver(st[d - argCount], mb.DeclaringType!.IsValueType))
            throw new InvalidProgramException($"{mb.DeclaringType}.{mb.Name} is called on a {st[d - argCount]}.");
        if (hasThis && st.Count >= argCount && st[d - argCount] is { Kind: SlotKind.Ref, Hot: { IsValueType: false, IsInterface: false } receiver }
            && mb.DeclaringType is { IsInterface: false } hostDeclaring && hostDeclaring != typeof(object) && !typeof(Delegate).IsAssignableFrom(hostDeclaring)
            && !hostDeclaring.IsAssignableFrom(receiver.LaidOutHostBase))
            throw new InvalidProgramException($"{hostDeclaring}.{mb.Name} is called on a {receiver.FullName}, which is not one.");
        if (hasThis && st.Count >= argCount && st[d - argCount] is { Kind: SlotKind.Ref, Hot: null, GenericParam: < 0, IsArray: false } hostThis
            && mb.DeclaringType is { IsInterface: false, IsValueType: false } classDeclaring && classDeclaring != typeof(object)
            && hostThis.HostType != typeof(object) && !classDeclaring.IsAssignableFrom(hostThis.HostType) && !hostThis.HostType.IsAssignableFrom(classDeclaring))
            throw new InvalidProgramException($"{classDeclaring}.{mb.Name} is called on a {hostThis}, which is not one.");
        if (hasThis && st.Count >= argCount && st[d - argCount] is { Kind: SlotKind.Ptr, IsPointer: false } byRefThis && mb.DeclaringType is { IsValueType: false } refDeclaring && refDeclaring != typeof(object) && refDeclaring != typeof(ValueType) && refDeclaring != typeof(Enum))
            throw new InvalidProgramException($"{refDeclaring}.{mb.Name} is called on a reference to a {byRefThis.Element}, where it needs an object.");
        bool thisIsPtr = hasThis && st[d - argCount].Kind == SlotKind.Ptr;
        var thisType = hasThis ? st[d - argCount] : null;
        st.RemoveRange(d - argCount, argCount);
        int pos = Pos(d - argCount);
        var declaring = mb.DeclaringType!;

        var special = Redirects.TryGet(mb, ps, ret, thisType, op == ILOpCode.Newobj, op == ILOpCode.Callvirt, _lastMethodArgs, _module.Domain);
        if (special is not null)
        {
            // A call that does nothing keeps its stack effect: a result, if any, is the first argument.
            ins = special is NopCall ? new Instr { Op = Op.Nop } : new Instr { Op = Op.CallSpecial, A = pos, O = special };
            if (special is Redirection.RedirectCall { Generated: true }) (_ownHostCalls ??= []).Add(special);
            var rt = op == ILOpCode.Newobj ? ResolveNewObjType(token, declaring) : ret;
            if (rt.Kind != SlotKind.Void) st.Add(Norm(special.ResultType ?? rt));
            return;
        }
        if (mb.ContainsGenericParameters)
            throw new NotSupportedException($"Host method {declaring}.{mb.Name} cannot be instantiated over [{string.Join(", ", _lastMethodArgs.Select(a => a.Name))}] (a hot type does not meet its constraints) and has no redirection.");
        if (op == ILOpCode.Newobj)
        {
            var created = ResolveNewObjType(token, declaring);
            if (typeof(Delegate).IsAssignableFrom(declaring))
                ins = new Instr { Op = Op.NewObjDelegate, A = pos, O = new DelegateFactory(declaring) };
            else
            {
                ins = new Instr { Op = Op.NewObjHost, A = pos, O = new HostInvoker(mb, ps, created, false, false, null, _module.Domain) };
                (_ownHostCalls ??= []).Add(ins.O);
            }
            st.Add(Norm(created));
            return;
        }
        if (mb.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(declaring) && declaring != typeof(Delegate) && declaring != typeof(MulticastDelegate))
        {
            ins = new Instr { Op = Op.CallDelegate, A = pos, O = new DelegateInvokeSite(new HostInvoker(mb, ps, ret, true, false, null, _module.Domain), ps.Length) };
            if (ret.Kind != SlotKind.Void) st.Add(Norm(ret));
            return;
        }
        var invoker = new HostInvoker(mb, ps, ret, hasThis, thisIsPtr, thisIsPtr ? thisType!.Element : null, _module.Domain);
        bool mayBeHot = op == ILOpCode.Callvirt && mb.IsVirtual && !mb.IsFinal && !thisIsPtr
            && (declaring.IsInterface || declaring == typeof(object) || declaring == typeof(Exception) || declaring == typeof(ValueType) || declaring == typeof(Enum));
        ins = mayBeHot
            ? new Instr { Op = Op.CallVirtHost, A = pos, O = new CallSite(mb, invoker) }
            : new Instr { Op = Op.CallHost, A = pos, O = invoker };
        if (!mayBeHot) (_ownHostCalls ??= []).Add(invoker);
        if (ret.Kind != SlotKind.Void) st.Add(Norm(ret));
    }

    /// <summary>
    /// The object whose hot field an instruction reads or writes must be of the field's type or a
    /// subtype (or a managed pointer to one): the field's slot index means nothing in any other
    /// object, and only damaged IL puts another there. Unmanaged pointers are cast freely by C#
    /// without an instruction, so they are not checked.
    /// </summary>
    private static void CheckReceiver(RType receiver, HotField field)
    {
        var r = receiver.IsByRef ? receiver.Element : receiver;
        if (r is null || receiver.IsPointer || receiver.Prim is Prim.I or Prim.U || r.GenericParam >= 0 || r.IsInterface) return;
        bool fits;
        if (r.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 && !receiver.IsByRef) fits = false;
        else if (r.Hot is { } hot)
        {
            fits = false;
            for (var t = hot; t is not null && !fits; t = t.BaseType?.Hot) fits = t.Definition == field.DeclaringType.Definition;
        }
        else fits = r.Kind is SlotKind.Ptr or SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 || r.HostType == typeof(object) || r.HostType == typeof(ValueType) || r.HostType.IsAssignableFrom(field.DeclaringType.HostBase);
        if (!fits) throw new InvalidProgramException($"The field {field} is read or written on a {receiver}, which does not have it.");
    }

    /// <summary>
    /// Arguments of a kind their parameter cannot take (a number where a reference goes, or the
    /// reverse) come only from damaged IL, which the runtime refuses when it compiles the method.
    /// </summary>
    private static void CheckArgumentKinds(List<RType> st, int receivers, RType[] ps)
    {
        int first = st.Count - ps.Length;
        if (first - receivers < 0) return; // the count check that follows reports it
        for (int k = 0; k < ps.Length; k++)
        {
            SlotKind want = ps[k].Kind, have = st[first + k].Kind;
            bool number = have is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;
            bool placeholder = ps[k].GenericParam >= 0 || st[first + k].GenericParam >= 0;
            if (!placeholder && want == SlotKind.Ref && have == SlotKind.Ref && !Assignable(st[first + k], ps[k]))
                throw new InvalidProgramException($"Argument {k + 1} is a {st[first + k]} where the parameter is a {ps[k]}.");
            if (!placeholder && ((want == SlotKind.Ref && (number || have == SlotKind.Ptr)) || (want is SlotKind.I4 or SlotKind.R4 or SlotKind.R8 && have == SlotKind.Ref) || (want == SlotKind.Ptr && have == SlotKind.Ref)))
                throw new InvalidProgramException($"Argument {k + 1} is a {st[first + k]} where the parameter is a {ps[k]}.");
        }
    }

    /// <summary>Whether a reference of type <paramref name="have"/> can be a box of the hot struct (a struct method's receiver by reference type).</summary>
    private static bool BoxOf(RType have, HotType structType)
        => have.Hot is { } h ? h.Definition == structType.Definition
            : have.IsInterface || have.HostType == typeof(object) || have.HostType == typeof(ValueType) || have.HostType == typeof(Enum);

    /// <summary>A managed pointer, or a native int standing for an unmanaged one (C# keeps pointer arithmetic in native ints).</summary>
    private static bool IsAddress(RType t) => t.Kind == SlotKind.Ptr || t.Prim is Prim.I or Prim.U;

    /// <summary>A number as a call's receiver: never valid, except a native int standing for an unmanaged pointer to a struct.</summary>
    private static bool IsNumberReceiver(RType receiver, bool valueTypeMethod)
        => receiver.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 && receiver.GenericParam < 0
            && !(valueTypeMethod && receiver.Prim is Prim.I or Prim.U);

    /// <summary>False only where a reference of type <paramref name="have"/> can never be a <paramref name="want"/> of a hot class.</summary>
    private static bool Assignable(RType have, RType want)
    {
        if (want.Hot is not { IsInterface: false, IsValueType: false } wanted || have.IsInterface || have.IsArray) return true;
        if (have.Hot is { } hot)
        {
            for (var t = hot; t is not null; t = t.BaseType?.Hot)
                if (t.Definition == wanted.Definition) return true;
            return false;
        }
        return have.HostType == typeof(object) || have.HostType.IsAssignableFrom(wanted.HostBase);
    }

    private RType ResolveNewObjType(int token, Type declaring)
    {
        var h = _module.CheckedHandle(token);
        if (h.Kind == HandleKind.MemberReference)
        {
            var mr = _module.Reader.GetMemberReference((MemberReferenceHandle)h);
            return _module.ResolveType(mr.Parent, _ctx);
        }
        return RType.FromHost(declaring);
    }

    private static void Need(List<RType> st, int n)
    {
        if (st.Count < n) throw new InvalidProgramException("Stack underflow at call.");
    }
}