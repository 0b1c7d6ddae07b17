/*
 * Gives a TimeProvider's current UTC time as Unix milliseconds.
 */
namespace com.quorvane.server.api;

internal static class ClockExtensions
{
    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();
}
