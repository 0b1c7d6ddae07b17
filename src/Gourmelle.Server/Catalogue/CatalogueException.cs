namespace com.quorvane.server.catalogue;

/// <summary>A mistake in the content catalogue; the message names the file.</summary>
public sealed class CatalogueException(string message) : Exception(message);
