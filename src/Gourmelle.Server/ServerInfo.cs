/*
 * Holds the server's name as one constant for shared use.
 */
namespace com.quorvane.server;

internal static class ServerInfo
{
    public const string Name = "Gourmelle server";
}
