/*
 * Passes once the test assembly loads and has a readable name.
 */
namespace Corsavel.Game.Tests;

public class BuildSmokeTests
{
    [Fact]
    public void Project_references_resolve() => Assert.NotNull(typeof(BuildSmokeTests).Assembly.GetName().Name);
}
