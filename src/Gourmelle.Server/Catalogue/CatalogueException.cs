namespace com.quorvane.server.catalogue;

/// <summary>A mistake in the content catalogue or the seed gallery; the message names the file.</summary>
public sealed class CatalogueException(string message) : ServerStartException(StartFailure.Content, "--content", message);
