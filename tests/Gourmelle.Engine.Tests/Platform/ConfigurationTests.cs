/*
 * Pins where Configuration.Get finds a value: one set in code wins over the environment variable
 * of the same name, even when it is null, and it is forgotten when the engine run ends. Each case
 * runs inside its own HeadlessHost.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

public sealed class ConfigurationTests
{
    const string Name = "GOURMELLE_TEST_CONFIGURATION_VALUE";

    [Theory]
    [InlineData("from env", false, null, "from env")]   // nothing set: the environment
    [InlineData("from env", true, "set", "set")]        // a set value wins
    [InlineData("from env", true, null, null)]          // set to null hides the environment
    [InlineData(null, false, null, null)]
    public void A_set_value_wins_over_the_environment(string? environment, bool set, string? value, string? expected)
    {
        Environment.SetEnvironmentVariable(Name, environment);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { logToConsole = false });
            if (set) Configuration.Set(Name, value);
            Assert.Equal(expected, Configuration.Get(Name));
        }
        finally
        {
            // Environment variables belong to the whole process, so this one is removed even after
            // a failed assertion; otherwise it would leak into the next test.
            Environment.SetEnvironmentVariable(Name, null);
        }
    }

    [Fact]
    public void Set_values_end_with_the_engine_run()
    {
        using (var host = new HeadlessHost(new EngineOptions { logToConsole = false }))
            Configuration.Set(Name, "only this run");
        // The first host is disposed by now and the environment holds no value, so anything but
        // null would be left over from the earlier run.
        using (var host = new HeadlessHost(new EngineOptions { logToConsole = false }))
            Assert.Null(Configuration.Get(Name));
    }
}
