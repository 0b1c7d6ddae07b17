namespace com.quorvane.server;

/// <summary>What stopped a start; each kind has its exit code (<see cref="ServerStartException.ExitCode"/>).</summary>
public enum StartFailure
{
    /// <summary>A mistake in the content catalogue or the seed gallery (exit 3).</summary>
    Content,
    /// <summary>The SQLite file is damaged or is not a database (exit 4); <see cref="ServerStartException.Path"/> is the file.</summary>
    DatabaseDamaged,
    /// <summary>The SQLite file cannot be opened or written: permissions, a folder in its place (exit 4).</summary>
    DatabaseUnopenable,
    /// <summary>
    /// The database cannot be used otherwise (exit 4): PostgreSQL refuses the sign-in or cannot be reached, the
    /// file is held by another process, or the storage cannot keep the schema (an in-memory or unnamed SQLite).
    /// </summary>
    Database,
    /// <summary>The data folder or the files folder cannot be made or written (exit 5).</summary>
    Folder,
    /// <summary>The download signing key, configured or in its file, is not base64 of at least 32 bytes (exit 6).</summary>
    SigningKey,
    /// <summary>An address to listen on is taken, not of this machine, or not an address (exit 7).</summary>
    Address,
}
