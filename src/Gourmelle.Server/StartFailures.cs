/*
 * Maps exceptions thrown during start to ServerStartException values that carry a failure kind,
 * the setting to change, a one-line message and, where there is one, the path or address. The
 * factory methods choose the wording by searching the inner-exception chain with Find for a
 * SQLite, PostgreSQL or socket error. Reason supplies the text in parentheses. Nothing here throws
 * or keeps state; the caller gets the exception back.
 */
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace com.quorvane.server;

/// <summary>Turns what a part of the start threw into a <see cref="ServerStartException"/> that names the setting and the file or address.</summary>
internal static class StartFailures
{
    public static ServerStartException Folder(string setting, string path, Exception e) =>
        new(StartFailure.Folder, setting, $"{setting}: {path} cannot be used as a folder to write in ({Reason(e)})", path, inner: e);

    public static ServerStartException Database(DatabaseOptions database, Exception e)
    {
        // A failure that already names its setting passes through unchanged; this must come first,
        // or it would be wrapped again under --db.
        if (e is ServerStartException s) return s;
        if (database.Provider == DatabaseProvider.Sqlite)
        {
            var path = database.SqlitePath;
            var sqlite = Find<SqliteException>(e);
            // With no SqliteException in the chain the code is null, so the last arm applies. The
            // three outcomes carry different StartFailure kinds, so a held file is told apart from
            // a damaged one.
            return sqlite?.SqliteErrorCode switch
            {
                11 or 26 => Damaged(path, SqliteText(sqlite)),
                // busy or locked: another process holds the file; nothing is wrong with it
                5 or 6 => new(StartFailure.Database, "--db", $"--db: the SQLite file {path} is held by another process ({Reason(e)})", path, inner: e),
                _ => new(StartFailure.DatabaseUnopenable, "--db", $"--db: the SQLite file {path} cannot be opened or written ({Reason(e)})", path, inner: e),
            };
        }
        var address = database.PostgresAddress;
        var postgres = Find<PostgresException>(e);
        // A listed SqlState wins; the search for a socket or timeout error runs only when none
        // matched, including when no PostgresException was found.
        var what = postgres?.SqlState switch
        {
            "28P01" or "28000" => $"PostgreSQL at {address} refused the sign-in of its role",
            "3D000" => $"PostgreSQL at {address} has no such database",
            "42501" => $"the role may not create the server's tables in PostgreSQL at {address}",
            _ when Find<SocketException>(e) != null || Find<TimeoutException>(e) != null => $"PostgreSQL at {address} cannot be reached",
            _ => $"PostgreSQL at {address} cannot be used",
        };
        return new(StartFailure.Database, "--db", $"--db: {what} ({Reason(e)})", address: address, inner: e);
    }

    /// <summary>
    /// Takes text instead of an exception, so the result has no inner exception.
    /// </summary>
    public static ServerStartException Damaged(string path, string detail) =>
        new(StartFailure.DatabaseDamaged, "--db", $"--db: the SQLite file {path} is damaged ({detail.ReplaceLineEndings(" ").Trim()}); move it aside or restore a copy", path);

    /// <summary>
    /// Whether a key was configured decides which setting is blamed: the variable, or the key file,
    /// whose path is then attached.
    /// </summary>
    public static ServerStartException SigningKey(ServerOptions options, Exception e) => options.SigningKey != null
        ? new(StartFailure.SigningKey, "GOURMELLE_SIGNING_KEY",
            $"GOURMELLE_SIGNING_KEY: the download signing key must be base64 of at least 32 bytes ({Reason(e)})", inner: e)
        : new(StartFailure.SigningKey, "--data",
            $"--data: the download signing key {options.SigningKeyFile} cannot be used ({Reason(e)}); move it aside to have a new one made",
            options.SigningKeyFile, inner: e);

    public static ServerStartException Address(IReadOnlyList<string> urls, Exception e)
    {
        // Picks the first URL quoted in the outermost message; if none is, all are named, joined
        // with semicolons.
        var named = urls.FirstOrDefault(u => e.Message.Contains(u, StringComparison.OrdinalIgnoreCase)) ?? string.Join(";", urls);
        var what = Find<SocketException>(e)?.SocketErrorCode switch
        {
            SocketError.AddressAlreadyInUse => "it is in use",
            SocketError.AddressNotAvailable => "it is not an address of this machine",
            SocketError.AccessDenied => "this user may not listen there",
            _ => Reason(e),
        };
        return new(StartFailure.Address, "--urls", $"--urls: cannot listen on {named} ({what})", address: named, inner: e);
    }

    /// <summary>The innermost message, on one line.</summary>
    public static string Reason(Exception e)
    {
        // Wrappers are peeled first. If causes remain below, the outer and innermost messages are
        // joined, so "A" caused by "B" gives "A B".
        var x = e;
        while (x is TargetInvocationException or AggregateException && x.InnerException != null) x = x.InnerException;
        if (x is SqliteException s) return SqliteText(s);
        var inner = x;
        while (inner.InnerException != null) inner = inner.InnerException;
        var text = inner == x ? x.Message : $"{x.Message} {inner.Message}";
        return text.ReplaceLineEndings(" ").Trim();
    }

    /// <summary>SQLite's own words from "SQLite Error 26: 'file is not a database'."</summary>
    public static string SqliteText(SqliteException e)
    {
        var m = e.Message;
        // The last quote is used so that quotes inside the text survive; without a non-empty
        // quoted part the whole message is returned.
        int open = m.IndexOf('\''), close = m.LastIndexOf('\'');
        return open >= 0 && close > open + 1 ? m[(open + 1)..close] : m;
    }

    /// <summary>
    /// A wrapper without an inner exception is returned as it is.
    /// </summary>
    public static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException or AggregateException && e.InnerException != null) e = e.InnerException;
        return e;
    }

    private static T? Find<T>(Exception e) where T : Exception
    {
        // Starts with the exception itself, so the outermost match wins; of an AggregateException
        // only the first inner one is followed.
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }
}
