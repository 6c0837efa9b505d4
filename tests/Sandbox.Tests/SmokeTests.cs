/*
 * Checks that the test assembly loads and has a name.
 */
namespace Sandbox.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(BuildSmokeTests).Assembly.GetName().Name);
}
