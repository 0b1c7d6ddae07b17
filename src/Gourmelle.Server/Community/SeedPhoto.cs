namespace com.quorvane.server.community;

/// <summary>One photo of the seed gallery with its record; a null <see cref="Scene"/> enters it into every scene.</summary>
internal sealed record SeedPhoto(string File, string? Scene, string? Author, string Filter, IReadOnlyDictionary<string, int> Props, long Timer);
