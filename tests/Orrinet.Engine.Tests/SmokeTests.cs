/*
 * Pins the application name that the engine reports about itself.
 */
namespace Orrinet.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineHasItsName() => Assert.Equal("orrinet", EngineInfo.AppName);
}
