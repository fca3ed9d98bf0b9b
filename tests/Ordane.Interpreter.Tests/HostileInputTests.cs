/*
 * Compiles every program in the case catalogue, damages copies of its IL and checks how ordane-run
 * copes with each copy. The jobs are built first, on one thread, so the random draws come in a
 * fixed order; only then do parallel workers write each image to the temporary directory and start
 * it. Run turns a child process into an Outcome, and Judge accepts it or describes the problem,
 * starting a second run under the JIT only where the first result does not settle the matter.
 * Bodies finds the IL inside the file, and OverwriteBytes and RetargetToken change it in place
 * without moving anything.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests;

/// <summary>
/// Damaged method bodies: bytes of IL in the conformance programs changed at random (a fixed seed,
/// a few per program), each run by ordane-run in a process of its own under a time limit. The
/// interpreter must refuse the body with a BadImageFormatException or InvalidProgramException that
/// names the method, run to an exception the JIT also raises on the same bytes, or run to the end;
/// it may go on past the limit only where the JIT does too (the loop is then the program's).
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Combined with a hash of the program's name, so each program has its own repeatable sequence
    /// and a failure can be made again.
    /// </summary>
    private const int Seed = 20270102;
    /// <summary>
    /// The index of the mutation picks its kind: 0 and 2 overwrite bytes, 1 retargets a token, so
    /// three give two of the first and one of the second.
    /// </summary>
    private const int MutationsPerProgram = 3;
    /// <summary>
    /// Holds for one process run. A job whose interpreter run times out goes on to a JIT run with
    /// the same limit, so it can take about twice this long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Operand kind by opcode value, reflected from the public static fields of OpCodes. The key is
    /// a signed short: one-byte opcodes are positive, while 0xFE01 is stored as -511, so a lookup
    /// has to build its key with the same cast.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    [Fact]
    public void DamagedBodiesAreRefusedOrRunAsTheJitRunsThem()
    {
        string dir = Directory.CreateTempSubdirectory("ordane-hostile").FullName;
        try
        {
            var jobs = new List<(string Name, byte[] Image, string What)>();
            foreach (string name in CaseCatalog.Names())
            {
                // Seeded per program, so a program added elsewhere leaves the others' damage as it was.
                var random = new Random(Seed ^ StableHash(name));
                byte[] image = [.. CaseCompiler.Compile(name, CaseCatalog.Source(name), BuildConfiguration.Release).Image];
                var bodies = Bodies(image);
                // A program without a usable body adds no job, which also keeps random.Next from
                // being asked for an index into an empty list.
                for (int m = 0; m < MutationsPerProgram && bodies.Count > 0; m++)
                {
                    var body = bodies[random.Next(bodies.Count)];
                    // Each mutation starts from a fresh clone, so damage does not add up and the
                    // undamaged image stays available to RetargetToken for its metadata.
                    byte[] damaged = (byte[])image.Clone();
                    string what = m % 2 == 0 ? OverwriteBytes(damaged, body, random) : RetargetToken(damaged, body, image, random);
                    jobs.Add((name, damaged, $"{name} {body.Method}: {what}"));
                }
            }

            var failures = new ConcurrentBag<string>();
            int loops = 0;
            // A job is one or two whole processes, so only a quarter of the processors are used,
            // but at least two workers: 16 processors give 4, and 4 give 2.
            Parallel.ForEach(Enumerable.Range(0, jobs.Count), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) }, i =>
            {
                var (name, image, what) = jobs[i];
                string path = Path.Combine(dir, $"m{i}.dll");
                File.WriteAllBytes(path, image);
                var interpreted = Run(path, jit: false);
                // The JIT run is passed as a delegate because most verdicts in Judge return before
                // they need it.
                string? problem = Judge(interpreted, () => Run(path, jit: true), out bool loop);
                if (loop)
                {
                    Interlocked.Increment(ref loops);
                }
                if (problem is not null)
                {
                    failures.Add($"{what}\n  {problem}");
                }
            });
            // Without this, a run that made no jobs would pass with no failures. A program gives
            // three jobs or none, so 90 names need at least 30 programs with usable bodies.
            Assert.True(jobs.Count >= CaseCatalog.Names().Count, "Too few damaged programs were made.");
            // The bag has no useful order after a parallel run; sorting makes two reports
            // comparable.
            Assert.True(failures.IsEmpty, $"{failures.Count} of {jobs.Count} damaged programs were not handled ({loops} loops the JIT shares):\n" + string.Join("\n", failures.Order()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// string.GetHashCode differs from process to process, which would undo the fixed seed. This
    /// one depends on the characters alone: "ab" gives 17 * 31 + 97 = 624, then 624 * 31 + 98 =
    /// 19442. Overflow wraps.
    /// </summary>
    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// How one child process ended. After a timeout Code is -1 and Error is empty, so TimedOut has
    /// to be looked at before either of them.
    /// </summary>
    private sealed record Outcome(bool TimedOut, int Code, string Error)
    {
        /// <summary>The exception type of an unhandled-exception report, or null.</summary>
        public string? ExceptionType
        {
            get
            {
                const string Prefix = "Unhandled exception. ";
                int at = Error.IndexOf(Prefix, StringComparison.Ordinal);
                if (at < 0)
                {
                    return null;
                }
                string rest = Error[(at + Prefix.Length)..];
                // The type name ends at the colon before the message, or at the line end when
                // there is no message: "System.InvalidProgramException: text" gives
                // "System.InvalidProgramException".
                int end = rest.IndexOfAny([':', '\n']);
                return end < 0 ? rest : rest[..end];
            }
        }
    }

    /// <summary>
    /// Returns null when the outcome is acceptable, otherwise the text of the problem. The checks
    /// run from those the interpreter's own report settles to those that need the JIT, and no path
    /// calls jit more than once. The out value is true only when both runs timed out.
    /// </summary>
    private static string? Judge(Outcome interpreted, Func<Outcome> jit, out bool loop)
    {
        loop = false;
        if (interpreted.TimedOut)
        {
            var native = jit();
            loop = native.TimedOut;
            return loop ? null : $"the interpreter ran past {Limit.TotalSeconds} s where the JIT ended (exit {native.Code}).";
        }
        if (interpreted.Code == 121 && interpreted.Error.StartsWith("ordane-run: cannot load", StringComparison.Ordinal))
        {
            return null; // refused at load, with the reader's reason
        }
        string? type = interpreted.ExceptionType;
        if (type is null)
        {
            // With no exception report, an exit code from 0 to 119 counts as the program's own end
            // and its output is not compared. Anything else, such as 134 for an abort on Unix, is
            // reported.
            return interpreted.Code is >= 0 and < 120 ? null : $"exit {interpreted.Code} without an exception report: {First(interpreted.Error)}";
        }
        if (type == "Ordane.Interpreter.UnsupportedInstructionException" && interpreted.Error.Contains("is not supported", StringComparison.Ordinal))
        {
            return null; // a valid instruction the interpreter refuses by name (calli), at the method and offset
        }
        if (type == "System.TypeInitializationException"
            && (interpreted.Error.Contains("---> System.InvalidProgramException", StringComparison.Ordinal) || interpreted.Error.Contains("---> System.BadImageFormatException", StringComparison.Ordinal)))
        {
            return null; // a damaged static constructor (or a body it calls), refused inside the type's initialisation
        }
        if (type == "Ordane.Interpreter.InterpreterException" && interpreted.Error.Contains("Cannot decode", StringComparison.Ordinal) && interpreted.Error.Contains("IL_", StringComparison.Ordinal)
            && (interpreted.Error.Contains("---> System.MissingFieldException", StringComparison.Ordinal) || interpreted.Error.Contains("---> System.MissingMethodException", StringComparison.Ordinal) || interpreted.Error.Contains("---> System.TypeLoadException", StringComparison.Ordinal)))
        {
            return null; // a member the token now names does not exist: refused at the method and offset, with the runtime's own exception inside
        }
        if (type is "System.BadImageFormatException" or "System.InvalidProgramException")
        {
            // The two refusal types pass only if the report contains "::", as in Type::Method; a
            // refusal that does not say where the damage lies is a failure.
            return interpreted.Error.Contains("::", StringComparison.Ordinal) ? null : $"{type} names no method: {First(interpreted.Error)}";
        }
        // From here on the interpreter's exception is acceptable only if the JIT also fares badly
        // on the same bytes.
        var native2 = jit();
        if (type == "Ordane.Interpreter.HotStackOverflowException" && (native2.TimedOut || native2.Code != 0))
        {
            return null; // endless recursion: the runtime dies of it (or refuses the body), the interpreter says so
        }
        // The last condition covers a JIT process that died without a report, with a code outside
        // 0 to 119. If the JIT ends with 0 where the interpreter threw, the case falls through to
        // the failure text.
        if (native2.TimedOut || native2.ExceptionType == type || (native2.ExceptionType is null && native2.Code is not (>= 0 and < 120)))
        {
            return null; // the runtime raises the same, or the JIT itself did not survive these bytes
        }
        return $"interpreter: {First(interpreted.Error)}\n  JIT: {(native2.ExceptionType is null ? "exit " + native2.Code : First(native2.Error))}\n  {HostView(interpreted.Error)}";
    }

    /// <summary>Where in the interpreter the exception came from (ordane-run --verbose prints it).</summary>
    private static string HostView(string error)
    {
        // Takes the four lines after the marker. Without the marker it gives an empty string, and
        // the failure text just ends earlier.
        int at = error.IndexOf("--- as the host sees it ---", StringComparison.Ordinal);
        return at < 0 ? "" : string.Join("\n  ", error[at..].Split('\n').Skip(1).Take(4));
    }

    private static string First(string text)
    {
        string line = text.Split('\n').FirstOrDefault(l => l.Length > 0) ?? "";
        return line.Length > 300 ? line[..300] : line;
    }

    /// <summary>
    /// Starts the image in a process of its own, so that a crash or a stack overflow ends the child
    /// and not the test run. The interpreter run asks for --verbose, which HostView relies on.
    /// </summary>
    private static Outcome Run(string path, bool jit)
    {
        string tool = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "ordane-run.exe" : "ordane-run");
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(jit ? "--jit" : "--verbose");
        // Many children are expected to crash; this keeps the .NET runtime from writing a dump for
        // each.
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var p = Process.Start(info)!;
        // A program that reads its input sees the end of it at once instead of waiting until the
        // limit.
        p.StandardInput.Close();
        // Both pipes are drained while the child runs. If one were left to fill up, the child
        // would block on writing and be mistaken for an endless loop.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            // Kill does not wait for the process to go. Waiting here lets it release the image
            // file before the directory is deleted.
            p.WaitForExit();
            return new Outcome(true, -1, "");
        }
        p.WaitForExit();
        _ = stdout.Result;
        // ExceptionType and HostView cut at '\n', so a '\r' left in place would end up in the type
        // name and break the comparisons in Judge.
        return new Outcome(false, p.ExitCode, stderr.Result.Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// ILStart is the file offset of the first instruction, past the method header, so an IL offset
    /// is added to it directly. Method is the type's simple name and the method's name, for
    /// messages only.
    /// </summary>
    private sealed record Body(string Method, int ILStart, int ILLength);

    /// <summary>The IL of every method body, as offsets into the image file.</summary>
    private static List<Body> Bodies(byte[] image)
    {
        var result = new List<Body>();
        using var pe = new PEReader(new MemoryStream(image));
        var reader = pe.GetMetadataReader();
        foreach (var h in reader.MethodDefinitions)
        {
            var md = reader.GetMethodDefinition(h);
            // Methods without IL, such as abstract ones, have address 0.
            if (md.RelativeVirtualAddress == 0)
            {
                continue;
            }
            var section = pe.PEHeaders.SectionHeaders.First(s => md.RelativeVirtualAddress >= s.VirtualAddress && md.RelativeVirtualAddress < s.VirtualAddress + s.VirtualSize);
            // Turns the address in memory into a file offset: address 0x2050 in a section loaded
            // at 0x2000 and stored at 0x200 gives 0x250.
            int start = md.RelativeVirtualAddress - section.VirtualAddress + section.PointerToRawData;
            int codeSize = pe.GetMethodBody(md.RelativeVirtualAddress).GetILBytes()!.Length;
            // A tiny header has 2 in its low two bits and is one byte long. A fat one keeps its
            // length in four-byte units in the high half of its second byte: 0x30 gives 3 * 4 =
            // 12.
            int header = (image[start] & 3) == 2 ? 1 : ((image[start + 1] >> 4) & 0xF) * 4;
            if (codeSize >= 2)
            {
                string type = reader.GetString(reader.GetTypeDefinition(md.GetDeclaringType()).Name);
                result.Add(new Body($"{type}::{reader.GetString(md.Name)}", start + header, codeSize));
            }
        }
        return result;
    }

    /// <summary>
    /// Writes one to three random bytes, since the upper bound of Next is exclusive. An offset can
    /// be drawn twice, in which case the later value stands. Header and neighbouring bodies are out
    /// of reach because offsets stay below ILLength.
    /// </summary>
    private static string OverwriteBytes(byte[] image, Body body, Random random)
    {
        int count = random.Next(1, 4);
        var changed = new List<string>();
        for (int k = 0; k < count; k++)
        {
            int at = random.Next(body.ILLength);
            byte value = (byte)random.Next(256);
            changed.Add($"IL_{at:X4}={value:X2}");
            image[body.ILStart + at] = value;
        }
        return "bytes " + string.Join(",", changed);
    }

    /// <summary>Points one member or type operand at a token of another kind that exists in the image (a field for a method, ...).</summary>
    private static string RetargetToken(byte[] image, Body body, byte[] original, Random random)
    {
        // Offsets, within the IL, of operands that hold a member or type token. The loop walks
        // instruction by instruction, because a scan for token-like bytes could hit constants or
        // branch targets.
        var tokenAt = new List<int>();
        int pos = 0;
        while (pos < body.ILLength)
        {
            short value = image[body.ILStart + pos];
            int size = 1;
            if (value == 0xFE && pos + 1 < body.ILLength)
            {
                // Joins prefix and second byte into the signed key Operands uses: 0xFE then 0x01
                // becomes 0xFE01, or -511.
                value = (short)(0xFE00 | image[body.ILStart + pos + 1]);
                size = 2;
            }
            // Without a known operand size the next instruction cannot be found, so the walk stops
            // and keeps what it has.
            if (!Operands.TryGetValue(value, out OperandType operand))
            {
                break;
            }
            if (operand is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                tokenAt.Add(pos + size);
            }
            // Steps over opcode and operand. A switch holds a count and then that many four-byte
            // targets, so three targets take 4 + 12 = 16 bytes; the kinds left to the default take
            // four.
            pos += size + operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch when pos + size + 4 <= body.ILLength => 4 + 4 * BitConverter.ToInt32(image, body.ILStart + pos + size),
                _ => 4,
            };
        }
        // Offsets rise, so only the last one could run past the body. With no usable token the
        // mutation becomes a byte overwrite, and the job is still made.
        if (tokenAt.Count == 0 || tokenAt[^1] + 4 > body.ILLength)
        {
            return OverwriteBytes(image, body, random);
        }
        int at = tokenAt[random.Next(tokenAt.Count)];
        int old = BitConverter.ToInt32(image, body.ILStart + at);
        using var pe = new PEReader(new MemoryStream(original));
        var reader = pe.GetMetadataReader();
        var tables = new (TableIndex Table, int Rows)[]
        {
            (TableIndex.Field, reader.GetTableRowCount(TableIndex.Field)),
            (TableIndex.MethodDef, reader.GetTableRowCount(TableIndex.MethodDef)),
            (TableIndex.MemberRef, reader.GetTableRowCount(TableIndex.MemberRef)),
            (TableIndex.TypeDef, reader.GetTableRowCount(TableIndex.TypeDef)),
            (TableIndex.TypeRef, reader.GetTableRowCount(TableIndex.TypeRef)),
            (TableIndex.TypeSpec, reader.GetTableRowCount(TableIndex.TypeSpec)),
            (TableIndex.MethodSpec, reader.GetTableRowCount(TableIndex.MethodSpec)),
        };
        // The top byte of a token is its table, so 0x0A000005 lies in table 0x0A. Excluding that
        // table guarantees a changed token, though it may still be legal for the instruction, as
        // when a call moves from MethodDef to MemberRef.
        var others = tables.Where(t => t.Rows > 0 && (int)t.Table != (old >>> 24)).ToArray();
        if (others.Length == 0)
        {
            return OverwriteBytes(image, body, random);
        }
        var (table, rows) = others[random.Next(others.Length)];
        // Rows count from 1, and Next excludes its upper bound, so the row is between 1 and rows
        // and exists in the image.
        int token = MetadataTokens.GetToken(MetadataTokens.EntityHandle(table, random.Next(1, rows + 1)));
        BitConverter.GetBytes(token).CopyTo(image, body.ILStart + at);
        return $"token operand at IL_{at:X4} 0x{old:X8} -> 0x{token:X8}";
    }
}
