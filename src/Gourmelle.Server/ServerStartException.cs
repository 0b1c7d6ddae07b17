namespace com.quorvane.server;

/// <summary>
/// Why the server could not start, in one line that names the setting and the file or address
/// (<see cref="Exception.Message"/>), with the exit code that `gourmelle serve` ends with. A host that can do
/// something about it (the game moves a damaged database or key file aside) goes by <see cref="Failure"/> and
/// <see cref="Path"/>.
/// </summary>
public class ServerStartException : Exception
{
    public ServerStartException(StartFailure failure, string setting, string message, string? path = null, string? address = null,
        Exception? inner = null) : base(message, inner)
    {
        Failure = failure;
        Setting = setting;
        Path = path;
        Address = address;
    }

    public StartFailure Failure { get; }
    /// <summary>The `gourmelle serve` option or variable the failure is about ("--db", "--files", "GOURMELLE_SIGNING_KEY", …).</summary>
    public string Setting { get; }
    /// <summary>The file or folder at fault, when it is one.</summary>
    public string? Path { get; }
    /// <summary>The address at fault (to listen on, or of the database server), when it is one.</summary>
    public string? Address { get; }

    public int ExitCode => ExitCodeOf(Failure);

    public static int ExitCodeOf(StartFailure failure) => failure switch
    {
        StartFailure.Content => 3,
        StartFailure.DatabaseDamaged or StartFailure.DatabaseUnopenable or StartFailure.Database => 4,
        StartFailure.Folder => 5,
        StartFailure.SigningKey => 6,
        StartFailure.Address => 7,
        _ => 1,
    };
}
