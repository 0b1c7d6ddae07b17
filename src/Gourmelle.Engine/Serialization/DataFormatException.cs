namespace com.quorvane.engine.serialization;

/// <summary>A mistake in a data file, naming the file, the line and the field.</summary>
public sealed class DataFormatException : Exception
{
    public DataFormatException(string file, int line, string field, string problem)
        : base($"{file}:{line}: {(string.IsNullOrEmpty(field) ? "" : $"'{field}': ")}{problem}")
    {
        this.file = file;
        this.line = line;
        this.field = field;
        this.problem = problem;
    }

    public string file { get; }
    public int line { get; }
    public string field { get; }
    public string problem { get; }
}
