/*
 * Passes when the test assembly loads and reports a name.
 */
namespace Corsavel.EndToEnd.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Project_references_resolve() => Assert.NotNull(typeof(BuildSmokeTests).Assembly.GetName().Name);
}
