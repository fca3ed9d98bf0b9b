using System.Text;

using Ordane.Core;
using Ordane.Interpreter.Generation;

namespace Ordane.Build;

/// <summary>
/// The hot assembly's share of the build: the encrypted "HotUpdateScripts.bytes" (and the symbols beside
/// it) for the Dll bundle, and the generated host bindings for the host application.
/// </summary>
internal static class HotAssemblyStep
{
    public const string KeyVariable = "ORDANE_BUILD_KEY";

    /// <summary>Adds the encrypted assembly, and its symbols when a .pdb lies beside it, to the Dll bundle.</summary>
    public static void AddToBundles(BuildOptions options, List<BundlePlan> plans, List<string> warnings)
    {
        string dll = options.Dll!;
        if (!File.Exists(dll))
        {
            throw new BuildError(dll, "missing file: the compiled hot assembly is not there (build the hot project first).");
        }
        string key = ReadKey(options, warnings);
        byte[] plain = File.ReadAllBytes(dll);
        byte[] encrypted = CryptoHelper.AesEncrypt(plain, key)
            ?? throw new BuildError(dll, "the assembly could not be encrypted (see the error above).");

        string folder = ContentLayout.ResourcesFolder + "/Dll";
        BundlePlan? plan = plans.Find(p => p.Folder == folder);
        if (plan is null)
        {
            plan = new BundlePlan { Name = ContentLayout.BundleName("Dll"), Folder = folder };
            plans.Add(plan);
            plans.Sort((a, b) => string.CompareOrdinal(a.Folder, b.Folder));
        }
        plan.Generated.Add((ContentLayout.AssemblyAsset, encrypted));
        string pdb = Path.ChangeExtension(dll, ".pdb");
        if (File.Exists(pdb))
        {
            plan.Generated.Add((ContentLayout.SymbolsAsset, File.ReadAllBytes(pdb)));
        }
    }

    /// <summary>
    /// The assembly key: from --key-file, else from the environment, else the development key with a
    /// warning. It must be at least 16 characters (the player's stream falls back to another key below
    /// that) and 16, 24 or 32 bytes of UTF-8 (the AES key sizes). The key itself is never printed.
    /// </summary>
    public static string ReadKey(BuildOptions options, List<string> warnings)
    {
        string key, source;
        if (options.KeyFile is { } file)
        {
            if (!File.Exists(file))
            {
                throw new BuildError(file, "missing file: the key file is not there.");
            }
            key = File.ReadAllText(file).TrimEnd('\r', '\n');
            source = file;
        }
        else if (Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment)
        {
            key = fromEnvironment;
            source = KeyVariable;
        }
        else
        {
            key = CodeHostSettings.DevelopmentKey;
            source = "the development key";
            warnings.Add($"no key given (--key-file or {KeyVariable}): the assembly is encrypted with the development key, which only development players use.");
        }
        int bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes is not (16 or 24 or 32) || key.Length < 16)
        {
            throw new BuildError(source, $"bad key length: the key has {key.Length} characters and {bytes} bytes of UTF-8; it needs at least 16 characters and 16, 24 or 32 bytes.");
        }
        return key;
    }

    /// <summary>Writes the generated host bindings when the assembly or a reference changed since the last run.</summary>
    public static bool WriteBindings(BuildOptions options, BuildState state)
    {
        string folder = options.Bindings!;
        string fingerprint = BuildState.Fingerprint(
            new[] { Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(options.Dll!))) }
                .Concat(options.References.Select(r => Path.GetFileName(r) + "=" + Files.Stamp(r))));
        if (!options.Force && state.BindingsFingerprint == fingerprint && Directory.Exists(folder) && Directory.EnumerateFiles(folder, "HostBindings*.cs").Any()
            && File.Exists(Path.Combine(folder, HostRoots.FileName)))
        {
            return false;
        }
        foreach (string reference in options.References)
        {
            try
            {
                HostAssemblyLoader.Load(reference);
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or ArgumentException)
            {
                throw new BuildError(reference, "the host assembly cannot be loaded: " + e.Message);
            }
        }
        IReadOnlyList<GeneratedFile> files;
        using (FileStream image = File.OpenRead(options.Dll!))
        {
            try
            {
                files = BindingGenerator.Generate(image);
                image.Position = 0;
                files = [.. files, new GeneratedFile(HostRoots.FileName, HostRoots.Generate(image))];
            }
            catch (BadImageFormatException e)
            {
                throw new BuildError(options.Dll!, "the hot assembly cannot be read: " + e.Message);
            }
        }
        // Only files whose text changed are written, so the host project does not rebuild for nothing.
        Directory.CreateDirectory(folder);
        bool wrote = false;
        foreach (GeneratedFile file in files)
        {
            if (Path.GetFileName(file.Name) != file.Name)
            {
                throw new BuildError(file.Name, "a generated file name is not a plain file name.");
            }
            wrote |= Files.WriteIfChanged(Path.Combine(folder, file.Name), new UTF8Encoding(false).GetBytes(file.Text));
        }
        state.BindingsFingerprint = fingerprint;
        return wrote;
    }
}