namespace com.quorvane.server.catalogue;

/// <summary>A prop of the catalogue; <see cref="Id"/> is the asset name, the key of the photo record's "props".</summary>
internal sealed record PropInfo(string Id, string DisplayName, CurrencyAmount Price);
