namespace Velmora.Engine.Storage;

/// <summary>Raised when the preferences cannot be written; the message names the folder, so a host can print it as one line.</summary>
public sealed class PreferencesException(string message, Exception? inner = null) : Exception(message, inner);
