namespace DeepDive.Server;

/// <summary>The server was set up wrongly (a folder, a connection string, a database that is not ours): it does not start.</summary>
public sealed class ServerConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
