namespace Velmora.Engine.Storage;

/// <summary>Raised at start-up when the preferences folder cannot be written; the message names the folder, so a host can print it as one line.</summary>
public sealed class PreferencesException(string message, Exception? inner = null) : Exception(message, inner);
