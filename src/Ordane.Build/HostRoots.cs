using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml;

namespace Ordane.Build;

/// <summary>
/// The root descriptor a trimmed or native host compiles with (<c>TrimmerRootDescriptor</c>): every host
/// type the hot assembly names, kept whole in the assembly that implements it. Hot code reaches host
/// members by name when a method is first decoded (a delegate's constructor, <c>Delegate.Combine</c>,
/// the <c>IDisposable.Dispose</c> a foreach makes), which no call stub covers; this keeps their metadata.
/// Host types the build cannot load are left out: the bindings step has loaded every reference it was given.
/// </summary>
public static class HostRoots
{
    public const string FileName = "roots.xml";

    public static string Generate(Stream hotAssembly)
    {
        using var pe = new PEReader(hotAssembly, PEStreamOptions.LeaveOpen);
        MetadataReader md = pe.GetMetadataReader();
        var byAssembly = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (TypeReferenceHandle handle in md.TypeReferences)
        {
            if (Resolve(md, handle) is not { } type || type.Assembly.GetName().Name is not { } assembly)
            {
                continue;
            }
            Type definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
            string name = (definition.FullName ?? definition.Name).Replace('+', '/');
            if (!byAssembly.TryGetValue(assembly, out SortedSet<string>? names))
            {
                byAssembly[assembly] = names = new SortedSet<string>(StringComparer.Ordinal);
            }
            names.Add(name);
        }

        var text = new StringBuilder();
        using (var xml = XmlWriter.Create(text, new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true }))
        {
            xml.WriteStartElement("linker");
            xml.WriteComment(" Written by ordane-build from the host types the hot assembly names. Regenerate it instead of editing it. ");
            foreach ((string assembly, SortedSet<string> names) in byAssembly)
            {
                xml.WriteStartElement("assembly");
                xml.WriteAttributeString("fullname", assembly);
                foreach (string name in names)
                {
                    xml.WriteStartElement("type");
                    xml.WriteAttributeString("fullname", name);
                    xml.WriteAttributeString("preserve", "all");
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }
        return text.Append('\n').ToString();
    }

    // The loaded host type a type reference names, following nesting to the assembly reference; null when none is loaded.
    private static Type? Resolve(MetadataReader md, TypeReferenceHandle handle)
    {
        TypeReference reference = md.GetTypeReference(handle);
        string name = md.GetString(reference.Name);
        switch (reference.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
                return Resolve(md, (TypeReferenceHandle)reference.ResolutionScope)?.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic);
            case HandleKind.AssemblyReference:
                string ns = md.GetString(reference.Namespace);
                AssemblyName assembly = md.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope).GetAssemblyName();
                try
                {
                    return Type.GetType((ns.Length > 0 ? ns + "." : "") + name + ", " + assembly.FullName, throwOnError: false);
                }
                catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException)
                {
                    return null;
                }
            default:
                return null;
        }
    }
}