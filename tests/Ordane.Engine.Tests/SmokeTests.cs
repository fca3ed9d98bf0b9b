/*
 * Confirms that the engine assembly loads, reaching it through its Placeholder type.
 */
namespace Ordane.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.Equal("Ordane.Engine", typeof(Ordane.Engine.Placeholder).Assembly.GetName().Name);
}
