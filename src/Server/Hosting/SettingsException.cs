namespace Quorbit.Server.Hosting;

/// <summary>A setting that cannot be used; its message names the setting and what it expects.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>Something the server needs at start (its database, its rank index) is not there; the
/// message is the one line the operator sees before the server exits.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A service the request needs (the database, Redis) is down; answered with 503, and the
/// next request tries again.</summary>
public sealed class ServiceUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
