namespace Pellix.Platform;

/// <summary>A resource that is missing, outside the assets folder, or does not parse.</summary>
public sealed class ResourceException(string message, Exception? inner = null) : Exception(message, inner);
