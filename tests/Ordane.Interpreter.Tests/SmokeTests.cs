/*
 * Checks that a domain built without options has a positive call-depth limit.
 */
namespace Ordane.Interpreter.Tests;

public class SmokeTests
{
    [Fact]
    public void DomainHasDefaultOptions() => Assert.True(new InterpreterDomain().Options.MaxCallDepth > 0);
}
