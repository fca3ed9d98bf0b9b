using Ordane.Interpreter;

namespace Ordane.CardGame.Tests;

/// <summary>The compiled game assembly, HotUpdateScripts.dll beside the tests, loaded into an interpreter domain.</summary>
internal static class HotGame
{
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "HotUpdateScripts.dll");

    public static InterpreterDomain Load()
    {
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(AssemblyPath)));
        return domain;
    }
}