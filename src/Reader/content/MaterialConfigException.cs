namespace Reader;

/// <summary>The material configuration file cannot be read or is malformed; the loader then repairs the bundle from its file.</summary>
public sealed class MaterialConfigException(string message, Exception? inner = null) : Exception(message, inner);
