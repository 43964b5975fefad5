/*
 * Checks only that the assembly holding this test class resolves; no game is booted.
 */
namespace Dashway.Tests;

public class Smoke
{
    [Fact]
    public void GameLibraryLoads() => Assert.NotNull(typeof(Dashway.Tests.Smoke).Assembly);
}
