namespace Quelbrod;

/// <summary>A setting that cannot be used; the message names it by its path ("Realtime:ServerTimeoutSeconds").</summary>
internal sealed class SettingsException(string message) : Exception(message);
